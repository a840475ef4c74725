using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using LocalCloud;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Tests.App.Lobby;

sealed class KitTokenSource : IIdTokenSource
{
    public string token { get; set; } = "";
}

/// <summary>A signed-in test client: its own data store on its own scene object.</summary>
sealed class KitUser
{
    public string uid = "";
    public string idToken = "";
    public LocalPlayerProfile profile = new();
    public DataStore store = null!;
}

/// <summary>
/// The local cloud in the test process on loopback ports chosen by the system, with the game's rules,
/// users signed in through its authentication REST interface, and an admin view for seeding and checking.
/// </summary>
sealed class LobbyCloudKit : IDisposable
{
    const string AdminToken = "lobby-kit-admin";
    public readonly TestHost host = new();
    readonly CloudHost _cloud;
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    public readonly CloudConfig config;

    public LobbyCloudKit(Action<CloudOptions>? configure = null)
    {
        Log.writeConsole = false;
        var options = new CloudOptions
        {
            DatabasePort = 0,
            AuthPort = 0,
            DataDir = "",
            RulesFile = RepoFile("rules/database.rules.json"),
            AdminToken = AdminToken,
            PasswordHashIterations = 1000,
            Log = _ => { },
        };
        configure?.Invoke(options);
        _cloud = CloudHost.StartAsync(options).GetAwaiter().GetResult();
        config = CloudConfig.ForEmulator($"127.0.0.1:{_cloud.DatabasePort}", $"127.0.0.1:{_cloud.AuthPort}");
    }

    public int authPort => _cloud.AuthPort;

    public static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TableauDuel.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        _http.Dispose();
        _cloud.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Log.writeConsole = true;
    }

    /// <summary>Signs a new anonymous user in and gives it a data store.</summary>
    public KitUser SignIn(string displayName, int avatar = 3)
    {
        var url = $"http://127.0.0.1:{_cloud.AuthPort}/identitytoolkit.googleapis.com/v1/accounts:signUp?key={config.apiKey}";
        var answer = _http.PostAsJsonAsync(url, new { returnSecureToken = true }).GetAwaiter().GetResult();
        var body = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(answer.IsSuccessStatusCode, "anonymous sign-up failed: " + body);
        using var doc = JsonDocument.Parse(body);
        var user = new KitUser
        {
            uid = doc.RootElement.GetProperty("localId").GetString()!,
            idToken = doc.RootElement.GetProperty("idToken").GetString()!,
        };
        user.profile = new LocalPlayerProfile { id = user.uid, displayName = displayName, avatarID = avatar, level = 2 };
        var obj = host.NewObject("user " + displayName);
        user.store = obj.AddComponent(new DataStore { config = config, loginController = new KitTokenSource { token = user.idToken } });
        return user;
    }

    /// <summary>Signs up an e-mail account (for bot accounts), returning its uid.</summary>
    public string SignUpEmail(string email, string password)
    {
        var url = $"http://127.0.0.1:{_cloud.AuthPort}/identitytoolkit.googleapis.com/v1/accounts:signUp?key={config.apiKey}";
        var answer = _http.PostAsJsonAsync(url, new { email, password, returnSecureToken = true }).GetAwaiter().GetResult();
        var body = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(answer.IsSuccessStatusCode, "sign-up failed: " + body);
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.GetProperty("localId").GetString()!;
    }

    string DbUrl(string path) => $"{config.databaseUrl}{(path == "/" ? "" : path)}.json";

    HttpResponseMessage Admin(HttpMethod method, string path, string? body)
    {
        using var req = new HttpRequestMessage(method, DbUrl(path));
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AdminToken);
        if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        var res = _http.Send(req);
        return res;
    }

    /// <summary>Writes a node with admin rights, bypassing the rules.</summary>
    public void AdminPut(string path, string json) =>
        Assert.True(Admin(HttpMethod.Put, path, json).IsSuccessStatusCode, "admin write of " + path + " failed");

    public void AdminPatch(string path, string json) =>
        Assert.True(Admin(HttpMethod.Patch, path, json).IsSuccessStatusCode, "admin patch of " + path + " failed");

    /// <summary>Reads a node with admin rights as a JSON tree.</summary>
    public object? AdminGet(string path)
    {
        var res = Admin(HttpMethod.Get, path, null);
        Assert.True(res.IsSuccessStatusCode, "admin read of " + path + " failed");
        return JsonTree.Parse(res.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    public List<string> AdminKeys(string path) =>
        AdminGet(path) is Dictionary<string, object?> map ? map.Keys.ToList() : new List<string>();

    /// <summary>Steps frames until the condition holds; fails with <paramref name="what"/> after the timeout.</summary>
    public void Wait(Func<bool> condition, string what, double seconds = 15) =>
        Assert.True(host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds)), "timed out waiting for " + what);

    /// <summary>Steps frames while a little real time passes, so that anything wrongly pending would show.</summary>
    public void Settle(int frames = 30)
    {
        for (int i = 0; i < frames; i++) { host.Step(); Thread.Sleep(5); }
    }

    /// <summary>Starts a matchmaking run on the user's data store object.</summary>
    public LobbyMatchmaking StartMatchmaking(KitUser user, Func<int>? draw = null)
    {
        var run = new LobbyMatchmaking(user.store, user.profile, "Test.");
        if (draw != null) run.randomDraw = draw;
        user.store.StartCoroutine(run.PlayOnlineCo());
        return run;
    }
}
