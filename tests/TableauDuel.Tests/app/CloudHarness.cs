using System.Net.Http.Json;
using System.Text.Json;
using LocalCloud;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Tests.App;

/// <summary>A token holder standing in for the sign-in controller.</summary>
sealed class TestTokenSource : IIdTokenSource
{
    public string token { get; set; } = "";
}

/// <summary>One signed-in test user: its own data store and games manager.</summary>
sealed class CloudUser
{
    public string uid = "";
    public LocalPlayerProfile profile = new();
    public DataStore store = null!;
    public GamesManager games = null!;
    public readonly GamesManagerLogicTests.FakeGamesList list = new();
    public readonly GamesManagerLogicTests.CountingRecorder recorder = new();
    public SceneObject obj = null!;
}

/// <summary>
/// The local cloud in the test process on loopback ports, with the game's rules, plus users signed in
/// anonymously through its authentication REST interface. Waits step the engine while real time passes.
/// </summary>
sealed class CloudHarness : IDisposable
{
    public readonly TestHost host = new();
    CloudHost? _cloud;
    readonly HttpClient _http = new();
    readonly DirectoryInfo? _dataDir;
    int _dbPort, _authPort;
    public readonly CloudConfig config;

    /// <param name="persistent">Keep the data on disk, so the cloud can be stopped and started again.</param>
    public CloudHarness(bool persistent = false)
    {
        Log.writeConsole = false;
        if (persistent) _dataDir = Directory.CreateTempSubdirectory("games-cloud-");
        StartCloud();
        config = CloudConfig.ForEmulator($"127.0.0.1:{_dbPort}", $"127.0.0.1:{_authPort}");
    }

    void StartCloud()
    {
        _cloud = CloudHost.StartAsync(new CloudOptions
        {
            DatabasePort = _dbPort,
            AuthPort = _authPort,
            DataDir = _dataDir?.FullName ?? "",
            RulesFile = RulesFile(),
            PasswordHashIterations = 1000,
            Log = _ => { },
        }).GetAwaiter().GetResult();
        (_dbPort, _authPort) = (_cloud.DatabasePort, _cloud.AuthPort);
    }

    /// <summary>Takes the cloud down (every connection drops) until <see cref="BringCloudBack"/>.</summary>
    public void TakeCloudDown()
    {
        _cloud?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _cloud = null;
    }

    /// <summary>Starts the cloud again on the same ports with the same data.</summary>
    public void BringCloudBack() => StartCloud();

    static string RulesFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "rules", "database.rules.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("rules/database.rules.json not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        _http.Dispose();
        TakeCloudDown();
        try { _dataDir?.Delete(recursive: true); }
        catch (IOException) { }
        Log.writeConsole = true;
    }

    /// <summary>Signs a new anonymous user in and gives it a data store (no games manager started yet).</summary>
    public CloudUser SignIn(string displayName, bool startGames = true)
    {
        var url = $"http://127.0.0.1:{_authPort}/identitytoolkit.googleapis.com/v1/accounts:signUp?key={config.apiKey}";
        var answer = _http.PostAsJsonAsync(url, new { returnSecureToken = true }).GetAwaiter().GetResult();
        var body = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(answer.IsSuccessStatusCode, "anonymous sign-up failed: " + body);
        using var doc = JsonDocument.Parse(body);
        var uid = doc.RootElement.GetProperty("localId").GetString()!;
        var token = doc.RootElement.GetProperty("idToken").GetString()!;

        var user = new CloudUser { uid = uid };
        user.profile = new LocalPlayerProfile { id = uid, displayName = displayName, photoUrl = "", avatarID = 3, level = 4 };
        user.obj = host.NewObject("user " + displayName);
        user.store = user.obj.AddComponent(new DataStore { config = config, loginController = new TestTokenSource { token = token } });
        user.games = user.obj.AddComponent<GamesManager>();
        user.games.gamesList = user.list;
        user.games.resultRecorder = user.recorder;
        if (startGames) user.games.Begin(uid, user.store, countResults: true);
        return user;
    }

    /// <summary>Steps frames until the condition holds; fails with <paramref name="what"/> after the timeout.</summary>
    public void Wait(Func<bool> condition, string what, double seconds = 10)
    {
        Assert.True(host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds)), "timed out waiting for " + what);
    }

    /// <summary>Steps a few frames so that anything wrongly pending would have shown.</summary>
    public void Settle(int frames = 20)
    {
        for (int i = 0; i < frames; i++) { host.Step(); Thread.Sleep(5); }
    }

    /// <summary>Reads a node as the given user, through the game's own client.</summary>
    public string Read(CloudUser user, string path)
    {
        string? body = null;
        bool failed = false;
        user.store.GetData(path, (b, _) => body = b, _ => failed = true);
        Wait(() => body != null || failed, "read of " + path);
        Assert.False(failed, "read of " + path + " failed");
        return body!;
    }

    /// <summary>Runs a step task on the user's object and waits for it to end.</summary>
    public void Run(CloudUser user, System.Collections.IEnumerator routine, string what)
    {
        var co = user.store.StartCoroutine(routine);
        Wait(() => co.finished, what);
    }
}
