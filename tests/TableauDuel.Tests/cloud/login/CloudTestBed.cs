using System.Net.Http.Headers;
using System.Text;
using LocalCloud;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Scenes;

namespace TableauDuel.Tests.Cloud;

/// <summary>
/// The local cloud in the test process on loopback ports, a test host stepping frames, a private
/// settings store and an admin HTTP client that reads and writes the tree past the rules.
/// </summary>
sealed class CloudTestBed : IDisposable
{
    const string AdminToken = "test-admin";
    public readonly TestHost host = new();
    public readonly CloudHost cloud;
    public readonly CloudConfig config;
    public readonly List<string> log = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "td-cloud-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient _admin = new();
    readonly Action<string> _logSink;

    /// <param name="apiKey">The key the cloud insists on; null accepts any.</param>
    public CloudTestBed(string? apiKey = null)
    {
        cloud = CloudHost.StartAsync(new CloudOptions
        {
            DatabasePort = 0,
            AuthPort = 0,
            AdminToken = AdminToken,
            PasswordHashIterations = 1000,
            ApiKey = apiKey,
            Log = _ => { },
        }).GetAwaiter().GetResult();
        config = apiKey == null
            ? CloudConfig.ForEmulator($"127.0.0.1:{cloud.DatabasePort}", $"127.0.0.1:{cloud.AuthPort}")
            : CloudConfig.ForEmulator($"127.0.0.1:{cloud.DatabasePort}", $"127.0.0.1:{cloud.AuthPort}", apiKey);
        CloudConfig.current = config;
        Settings.store = new SettingsStore(_dir, "test");
        _admin.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", AdminToken);
        _logSink = line => { lock (log) log.Add(line); };
        Log.LineWritten += _logSink;
    }

    public void Dispose()
    {
        Log.LineWritten -= _logSink;
        Engine.ResetForTests();
        CloudConfig.current = null;
        cloud.StopAsync().GetAwaiter().GetResult();
        _admin.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>The command line the next client is built with (its bot options).</summary>
    public string[] args = [];

    public string settingsFile => Path.Combine(_dir, "test.json");

    /// <summary>A client tree as the game builds it, signing in with the "Test." prefix unless told otherwise.</summary>
    public GameClient NewClient(string prefix = "Test.", Action<GameClient>? configure = null, CloudConfig? withConfig = null)
    {
        var client = GameScene.BuildClient(prefix, activate: false, withConfig ?? config, BotOptions.Parse(args));
        configure?.Invoke(client);
        client.sceneObject.SetActive(true);
        return client;
    }

    /// <summary>Steps frames while real time passes until the condition holds; fails with the reason otherwise.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 15)
    {
        if (!host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds)))
            Assert.Fail($"timed out waiting for {what}; log tail:\n{string.Join("\n", LogTail(25))}");
    }

    /// <summary>Steps frames for a while of real time (to let requests that should not happen show up).</summary>
    public void Settle(double seconds = 0.5) => host.StepUntilReal(() => false, TimeSpan.FromSeconds(seconds));

    public IEnumerable<string> LogTail(int n)
    {
        lock (log) return log.Skip(Math.Max(0, log.Count - n)).ToList();
    }

    public int LogCount(string text)
    {
        lock (log) return log.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void SignedInAndLoaded(GameClient client) =>
        Until(() => client.playerAccount is { hasInfoDownloaded: true }, "the account document after sign-in");

    // ---- the tree past the rules ----

    string Url(string path) => config.databaseUrl + path + ".json";

    public object? Read(string path) => JsonTree.Parse(_admin.GetStringAsync(Url(path)).GetAwaiter().GetResult());

    public void Write(string path, string json)
    {
        using var r = _admin.PutAsync(Url(path), new StringContent(json, Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        Assert.True(r.IsSuccessStatusCode, $"admin write of {path}: {(int)r.StatusCode}");
    }

    /// <summary>The out-of-band messages the cloud has sent (its emulator listing).</summary>
    public List<(string email, string requestType)> OobCodes()
    {
        var text = _admin.GetStringAsync($"http://127.0.0.1:{cloud.AuthPort}/emulator/v1/projects/local/oobCodes").GetAwaiter().GetResult();
        var list = (JsonTree.Parse(text) as Dictionary<string, object?>)?["oobCodes"] as List<object?> ?? new();
        return list.OfType<Dictionary<string, object?>>().Select(m => ((string)m["email"]!, (string)m["requestType"]!)).ToList();
    }

    /// <summary>The account document of a user, parsed; null when there is none.</summary>
    public PlayerAccountInfo? Account(string uid)
    {
        var text = _admin.GetStringAsync(Url("/user/" + uid + "/account")).GetAwaiter().GetResult();
        return PlayerAccountInfo.TryParse(text, out var info) ? info : null;
    }
}

/// <summary>Passes requests to the real HTTP client, recording them and letting a test act before one is sent.</summary>
sealed class RecordingHttp(IHttpService inner) : IHttpService
{
    public readonly List<(string method, string path, string body)> requests = new();
    /// <summary>Runs before a request goes out (on a pool thread).</summary>
    public Func<HttpRequestSpec, Task>? before;

    public async Task<HttpResult> SendAsync(HttpRequestSpec request, CancellationToken cancel = default)
    {
        var path = Uri.TryCreate(request.url, UriKind.Absolute, out var u) ? u.AbsolutePath : request.url;
        lock (requests) requests.Add((request.method, path, request.body == null ? "" : Encoding.UTF8.GetString(request.body)));
        if (before != null) await before(request);
        return await inner.SendAsync(request, cancel);
    }

    public List<(string method, string path, string body)> Snapshot()
    {
        lock (requests) return requests.ToList();
    }
}
