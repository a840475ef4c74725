using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using LocalCloud;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Tests.Screens.Chat;

sealed class FixedToken(string value) : IIdTokenSource
{
    public string token => value;
}

/// <summary>Passes every request to the real client and keeps what was sent and whether it came back.</summary>
sealed class RecordingHttp : IHttpService
{
    public sealed record Sent(string method, string url, string body);
    public readonly ConcurrentQueue<Sent> sent = new();
    int _completed;
    public int completed => Volatile.Read(ref _completed);

    public async Task<HttpResult> SendAsync(HttpRequestSpec request, CancellationToken cancel = default)
    {
        sent.Enqueue(new Sent(request.method, request.url, request.body == null ? "" : Encoding.UTF8.GetString(request.body)));
        try { return await HttpService.shared.SendAsync(request, cancel); }
        finally { Interlocked.Increment(ref _completed); }
    }

    public List<Sent> Where(string method, string pathPart) =>
        sent.Where(s => s.method == method && new Uri(s.url).AbsolutePath.Contains(pathPart)).ToList();
}

/// <summary>
/// The local cloud with the game's rules in this process, one anonymous user and a match of theirs
/// (the chat rules admit only the match's players), and the game's database client for that user.
/// </summary>
sealed class ChatCloud : IDisposable
{
    public readonly TestHost host = new();
    readonly CloudHost _cloud;
    readonly HttpClient _http = new();
    public readonly CloudConfig config;
    public readonly string uid, token, gameId;
    public readonly RecordingHttp http = new();
    public readonly DataStore store;

    public ChatCloud()
    {
        Log.writeConsole = false;
        _cloud = CloudHost.StartAsync(new CloudOptions
        {
            DatabasePort = 0, AuthPort = 0, DataDir = "", RulesFile = RulesFile(), Log = _ => { },
        }).GetAwaiter().GetResult();
        config = CloudConfig.ForEmulator($"127.0.0.1:{_cloud.DatabasePort}", $"127.0.0.1:{_cloud.AuthPort}");

        var signUp = $"http://127.0.0.1:{_cloud.AuthPort}/identitytoolkit.googleapis.com/v1/accounts:signUp?key={config.apiKey}";
        var answer = _http.PostAsJsonAsync(signUp, new { returnSecureToken = true }).GetAwaiter().GetResult();
        var body = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(answer.IsSuccessStatusCode, "anonymous sign-up failed: " + body);
        using (var doc = JsonDocument.Parse(body))
        {
            uid = doc.RootElement.GetProperty("localId").GetString()!;
            token = doc.RootElement.GetProperty("idToken").GetString()!;
        }

        var match = new { firstPlayer = new { id = uid }, secondPlayer = new { id = "opponent" }, updates = new { nturn = 0 } };
        var pushed = _http.PostAsJsonAsync($"{config.databaseUrl}/games.json?auth={token}", match).GetAwaiter().GetResult();
        var pushBody = pushed.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(pushed.IsSuccessStatusCode, "match push failed: " + pushBody);
        using (var doc = JsonDocument.Parse(pushBody)) gameId = doc.RootElement.GetProperty("name").GetString()!;

        store = host.NewObject("DataStore").AddComponent(new DataStore { config = config, loginController = new FixedToken(token), http = http });
    }

    static string RulesFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "rules", "database.rules.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("rules/database.rules.json not found above " + AppContext.BaseDirectory);
    }

    public void Wait(Func<bool> condition, string what, double seconds = 10) =>
        Assert.True(host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds)), "timed out waiting for " + what);

    /// <summary>Waits until every request sent so far has come back.</summary>
    public void Drain() => Wait(() => http.completed == http.sent.Count, "requests to finish");

    /// <summary>A node's JSON text as the user reads it, straight from the cloud.</summary>
    public string Read(string path) =>
        _http.GetStringAsync($"{config.databaseUrl}{path}.json?auth={token}").GetAwaiter().GetResult();

    public void Dispose()
    {
        _http.Dispose();
        _cloud.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Log.writeConsole = true;
    }
}
