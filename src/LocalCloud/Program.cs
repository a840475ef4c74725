using LocalCloud;

// The local cloud alone: --port P --data DIR [--auth-port P2] [--bind ADDR] [--rules FILE] [--project ID] [--trust-emulator-tokens] [--console on|off] [--cold-after SECONDS|off].
// Secrets come from the environment so they stay out of process listings.
var options = new CloudOptions
{
    AdminToken = Environment.GetEnvironmentVariable("LOCALCLOUD_ADMIN_TOKEN") is { Length: > 0 } admin ? admin : null,
    ApiKey = Environment.GetEnvironmentVariable("LOCALCLOUD_API_KEY") is { Length: > 0 } key ? key : null,
};
if (Environment.GetEnvironmentVariable("LOCALCLOUD_TRUST_EMULATOR_TOKENS") is { Length: > 0 } trust)
    options.TrustEmulatorTokens = trust.Trim().ToLowerInvariant() is "1" or "true" or "yes" or "on";
if (Environment.GetEnvironmentVariable("LOCALCLOUD_BOT_EMAILS") is { Length: > 0 } bots)
    options.BotAccountEmails.AddRange(bots.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
// With a password the bot accounts are made (or given that password) at start: the only way besides an admin sign-up.
if (Environment.GetEnvironmentVariable("LOCALCLOUD_BOT_PASSWORD") is { Length: > 0 } botPassword)
    foreach (var email in options.BotAccountEmails) options.BotAccountPasswords[email] = botPassword;
options.StandInLoginOffLoopback = Environment.GetEnvironmentVariable("LOCALCLOUD_STANDIN_LOGIN") == "on";

const string Usage = "usage: LocalCloud --port P --data DIR [--auth-port P2] [--bind ADDR] [--rules FILE] [--project ID] [--trust-emulator-tokens] [--console on|off] [--cold-after SECONDS|off]";
try
{
    for (var i = 0; i < args.Length; i++)
    {
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--port": options.DatabasePort = Port(Next()); break;
            case "--auth-port": options.AuthPort = Port(Next()); break;
            case "--data": options.DataDir = Next(); break;
            case "--bind": options.BindAddress = Next(); break;
            case "--rules": options.RulesFile = Next(); break;
            case "--project": options.ProjectId = Next(); break;
            case "--trust-emulator-tokens": options.TrustEmulatorTokens = true; break;
            case "--cold-after": options.ColdAfter = ColdAfter(Next()); break;
            case "--console": options.WebConsole = Next() switch { "on" => true, "off" => false, var v => throw new ArgumentException($"--console takes on or off, not {v}") }; break;
            default:
                Console.Error.WriteLine($"Unknown option {args[i]}");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
catch (ArgumentException e)
{
    // A missing or bad value is one line and exit 2, like an unknown option; never a stack trace.
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(Usage);
    return 2;
}

CloudHost host;
try
{
    host = await CloudHost.StartAsync(options);
}
catch (Exception e) when (e is IOException or ArgumentException or LocalCloud.Rules.RulesException or Microsoft.Data.Sqlite.SqliteException)
{
    Console.Error.WriteLine($"Local cloud could not start: {e.Message}");
    return 1;
}
await using var running = host;
Console.WriteLine($"Database listening on {host.DatabaseUrl}");
Console.WriteLine($"Auth listening on {host.AuthUrl}");

var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
await done.Task;
await host.StopAsync();
return 0;

// Seconds a stored object stays in memory unused; "off" or 0 keeps everything once loaded.
static TimeSpan ColdAfter(string text) =>
    text == "off" ? TimeSpan.Zero
    : double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s >= 0 && s <= 86_400 * 365
        ? TimeSpan.FromSeconds(s)
        : throw new ArgumentException($"--cold-after takes seconds or off, not {text}");

static int Port(string text) =>
    int.TryParse(text, out var p) && p is >= 0 and <= 65535 ? p : throw new ArgumentException($"not a port: {text}");
