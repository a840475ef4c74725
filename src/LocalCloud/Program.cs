using LocalCloud;

// The local cloud alone: --port P --data DIR [--auth-port P2] [--bind ADDR] [--rules FILE].
// Secrets come from the environment so they stay out of process listings.
var options = new CloudOptions
{
    AdminToken = Environment.GetEnvironmentVariable("LOCALCLOUD_ADMIN_TOKEN") is { Length: > 0 } admin ? admin : null,
    ApiKey = Environment.GetEnvironmentVariable("LOCALCLOUD_API_KEY") is { Length: > 0 } key ? key : null,
};
if (Environment.GetEnvironmentVariable("LOCALCLOUD_BOT_EMAILS") is { Length: > 0 } bots)
    options.BotAccountEmails.AddRange(bots.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--port": options.DatabasePort = int.Parse(Next()); break;
        case "--auth-port": options.AuthPort = int.Parse(Next()); break;
        case "--data": options.DataDir = Next(); break;
        case "--bind": options.BindAddress = Next(); break;
        case "--rules": options.RulesFile = Next(); break;
        case "--project": options.ProjectId = Next(); break;
        default:
            Console.Error.WriteLine($"Unknown option {args[i]}");
            Console.Error.WriteLine("usage: LocalCloud --port P --data DIR [--auth-port P2] [--bind ADDR] [--rules FILE] [--project ID]");
            return 2;
    }
}

await using var host = await CloudHost.StartAsync(options);
Console.WriteLine($"Database listening on {host.DatabaseUrl}");
Console.WriteLine($"Auth listening on {host.AuthUrl}");

var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
await done.Task;
await host.StopAsync();
return 0;
