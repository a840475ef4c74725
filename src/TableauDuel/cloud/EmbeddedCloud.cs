using System.Diagnostics;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using LocalCloud;
using LocalCloud.Hosting;
using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>
/// The local cloud the game uses when no other cloud is configured: started in this process on
/// loopback (database 9000, authentication 9099, or free ports when those are taken), with its data
/// under the user's data directory. A second game on the same machine joins the first one's cloud:
/// the process that holds the data directory's lock file hosts, and publishes its URLs and key in
/// an endpoint file beside it. When the hosting game exits, a game that joined takes the lock and
/// starts the cloud on the same ports and data, so its own and the other games' requests and streams
/// carry on at the same addresses; the API key and the token signing key live in the data folder, so
/// every session stays valid across the hand-over.
/// </summary>
public static class EmbeddedCloud
{
    const string EndpointFileName = "endpoint.json";

    // One embedded cloud per process, shared by every client in it: its host and data-folder lock are process state.
    static CloudHost? _host;
    static DataFolderLock? _lock;
    static string _lockDirectory = "";
    static string _apiKey = "";
    static bool _stopOnQuit;
    static Task? _watch;
    static CancellationTokenSource? _watchStop;
    const string ApiKeyFileName = "api-key";

    /// <summary>Whether this process hosts the cloud now (at start or after taking it over).</summary>
    public static bool isHosting => _host != null;

    /// <summary>~/.local/share/TableauDuel/cloud on Linux.</summary>
    public static string DefaultDataDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "TableauDuel", "cloud");

    /// <summary>The record of the endpoint file.</summary>
    public sealed class Endpoint
    {
        public string databaseUrl = "";
        public string authUrl = "";
        public string apiKey = "";
        public int pid;
    }

    /// <summary>Starts the local cloud or joins the one already running on this machine.</summary>
    public static async Task<CloudConfig> StartOrJoinAsync(string dataDirectory, int databasePort = 9000, int authPort = 9099)
    {
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataDirectory);
            else Directory.CreateDirectory(dataDirectory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"local cloud data directory {dataDirectory} unavailable: {e.Message}");
            return NotStarted(dataDirectory);
        }

        for (int attempt = 0; attempt < 50; attempt++)
        {
            if (TryTakeLock(dataDirectory)) return await StartAsync(dataDirectory, databasePort, authPort);
            if (ReadEndpoint(dataDirectory) is { } ep && JoinConfig(ep) is { } joined)
            {
                Log.Info($"joined the local cloud of process {ep.pid}: database {ep.databaseUrl}");
                WatchForTakeover(dataDirectory, ep);
                return joined;
            }
            // The holder is still starting its cloud; its endpoint file follows shortly.
            await Task.Delay(100);
        }
        Log.Error($"local cloud: {DataFolderLock.Holder(dataDirectory)} holds the data directory but publishes no endpoint");
        return NotStarted(dataDirectory);
    }

    static bool TryTakeLock(string dir)
    {
        if (_lock != null) return _lockDirectory == dir;
        // The same lock the standalone cloud takes; held for the life of the process, released by the system on exit.
        _lock = DataFolderLock.TryAcquire(dir);
        if (_lock == null) return false;
        _lockDirectory = dir;
        return true;
    }

    static async Task<CloudConfig> StartAsync(string dir, int databasePort, int authPort)
    {
        if (_host != null) return ConfigFor(_host, _apiKey);
        // Kept in the data folder: a restarted or taken-over cloud keeps the key its clients hold.
        string apiKey = LoadOrCreateApiKey(dir);
        var rules = Path.Combine(AppContext.BaseDirectory, "rules", "database.rules.json");
        var options = new CloudOptions
        {
            DatabasePort = databasePort,
            AuthPort = authPort,
            DataDir = dir,
            DataFolderLock = _lock,
            RulesFile = File.Exists(rules) ? rules : null,
            ApiKey = apiKey,
            FallBackToFreePort = true,
            Log = line => Log.Info("local cloud: " + line),
            // The operator's console at /_console/ signs in with this; without it there is no admin and no console.
            AdminToken = Environment.GetEnvironmentVariable("LOCALCLOUD_ADMIN_TOKEN") is { Length: > 0 } admin ? admin : null,
        };
        // The bot persona's account writes under its bot id; the rules allow that only for tokens
        // carrying the bot claim, which the cloud grants to the bot accounts it makes itself at start
        // from the configured e-mails and password (never to a self sign-up).
        foreach (var (emailVariable, passwordVariable) in new[] { ("LOCALCLOUD_BOT_EMAILS", "LOCALCLOUD_BOT_PASSWORD"), ("TABLEAUDUEL_PERSONA_EMAIL", "TABLEAUDUEL_PERSONA_PASSWORD") })
            if (Environment.GetEnvironmentVariable(emailVariable) is { Length: > 0 } emails)
                foreach (var email in emails.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    options.BotAccountEmails.Add(email);
                    if (Environment.GetEnvironmentVariable(passwordVariable) is { Length: > 0 } password) options.BotAccountPasswords[email] = password;
                }
        try
        {
            _host = await CloudHost.StartAsync(options);
        }
        catch (Exception e)
        {
            // The game still runs; every request then fails with its own log line.
            Log.Error($"local cloud could not start: {e.Message}");
            return NotStarted(dir);
        }
        _apiKey = apiKey;
        if (!_stopOnQuit)
        {
            _stopOnQuit = true;
            Application.Quitting += () => StopAsync().Wait(TimeSpan.FromSeconds(5));
        }
        WriteEndpoint(dir, new Endpoint
        {
            databaseUrl = _host.DatabaseUrl.ToString().TrimEnd('/'),
            authUrl = _host.AuthUrl.ToString().TrimEnd('/'),
            apiKey = apiKey,
            pid = Environment.ProcessId,
        });
        Log.Info($"local cloud started: database {_host.DatabaseUrl}, authentication {_host.AuthUrl}");
        return ConfigFor(_host, apiKey);
    }

    static CloudConfig NotStarted(string dir) => new()
    {
        source = "none",
        // Two lines on the sign-in panel: the path on the second; game.log says why.
        problem = $"The local cloud could not start. Data folder: {Path.GetFullPath(dir)}",
    };

    static CloudConfig ConfigFor(CloudHost host, string apiKey) =>
        CloudConfig.ForEmulator(host.DatabaseUrl.Authority, host.AuthUrl.Authority, apiKey, "embedded local cloud");

    /// <summary>
    /// While another game hosts the cloud, tries its lock now and then; the lock comes free when that
    /// game exits, and this process then starts the cloud on the ports its clients already use.
    /// </summary>
    static void WatchForTakeover(string dir, Endpoint joined)
    {
        if (_watch != null) return;
        if (!Uri.TryCreate(joined.databaseUrl, UriKind.Absolute, out var db) || !Uri.TryCreate(joined.authUrl, UriKind.Absolute, out var auth)) return;
        var stop = _watchStop = new CancellationTokenSource();
        if (!_stopOnQuit)
        {
            _stopOnQuit = true;
            Application.Quitting += () => StopAsync().Wait(TimeSpan.FromSeconds(5));
        }
        _watch = Task.Run(async () =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await Task.Delay(TakeoverPollInterval, stop.Token);
                    if (_host != null || !TryTakeLock(dir)) continue;
                    Log.Info($"the game hosting the local cloud (process {joined.pid}) has exited; this game takes it over");
                    var cfg = await StartAsync(dir, db.Port, auth.Port);
                    if (cfg.databaseUrl != joined.databaseUrl.TrimEnd('/') && _host != null)
                        Log.Error($"local cloud taken over on other ports ({cfg.databaseUrl}); games that joined it must restart");
                    return;
                }
            }
            catch (OperationCanceledException) { }
            catch (Exception e) { Log.Exception("local cloud takeover failed", e); }
        });
    }

    /// <summary>How often a joined game checks whether the hosting game is gone.</summary>
    public static TimeSpan TakeoverPollInterval = TimeSpan.FromMilliseconds(500);

    static string LoadOrCreateApiKey(string dir)
    {
        var path = Path.Combine(dir, ApiKeyFileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: >= 16 } stored && stored.All(char.IsAsciiHexDigit))
                return stored;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"local cloud API key file unreadable ({e.Message}); making a new key");
        }
        string key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            var o = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) o.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var fs = new FileStream(path, o);
            fs.Write(Encoding.ASCII.GetBytes(key));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"local cloud API key could not be kept ({e.Message}); the next start makes another");
        }
        return key;
    }

    /// <summary>Stops the cloud this process hosts and releases the data directory.</summary>
    public static async Task StopAsync()
    {
        _watchStop?.Cancel();
        _watchStop = null;
        _watch = null;
        var h = _host;
        _host = null;
        if (h != null)
        {
            await h.DisposeAsync();
            Log.Info("local cloud stopped");
        }
        _lock?.Dispose();
        _lock = null;
        _lockDirectory = "";
    }

    static Endpoint? ReadEndpoint(string dir)
    {
        var path = Path.Combine(dir, EndpointFileName);
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (!RecordSerializer.TryFromJson<Endpoint>(text, out var ep, out _) || !Alive(ep.pid)
            || !Uri.TryCreate(ep.databaseUrl, UriKind.Absolute, out var db) || !Uri.TryCreate(ep.authUrl, UriKind.Absolute, out var auth)
            || !CloudConfig.IsLoopback(db.Host) || !CloudConfig.IsLoopback(auth.Host))
            return null;
        return ep;
    }

    static CloudConfig? JoinConfig(Endpoint ep) =>
        Uri.TryCreate(ep.databaseUrl, UriKind.Absolute, out var db) && Uri.TryCreate(ep.authUrl, UriKind.Absolute, out var auth)
            ? CloudConfig.ForEmulator(db.Authority, auth.Authority, ep.apiKey.Length > 0 ? ep.apiKey : CloudConfig.EmulatorPlaceholderKey, "local cloud of process " + ep.pid)
            : null;

    static bool Alive(int pid)
    {
        if (pid <= 0) return false;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    static void WriteEndpoint(string dir, Endpoint ep)
    {
        var path = Path.Combine(dir, EndpointFileName);
        var tmp = path + ".tmp-" + Environment.ProcessId;
        try
        {
            var o = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) o.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, o)) fs.Write(Encoding.UTF8.GetBytes(RecordSerializer.ToJson(ep)));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"local cloud endpoint file could not be written: {e.Message}");
        }
    }
}
