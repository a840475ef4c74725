using System.Net.Http.Json;
using System.Text.Json;
using LocalCloud;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Cloud;

/// <summary>A token source whose token the test sets.</summary>
sealed class TokenBox : IIdTokenSource
{
    public string token { get; set; } = "";
}

/// <summary>
/// The real local cloud on loopback (port 0) in the test process, plus a test host with a
/// <see cref="DataStore"/> pointed at it.
/// </summary>
sealed class CloudTestKit : IAsyncDisposable
{
    public const string SignedInRules = """{"rules":{".read":"auth != null",".write":"auth != null"}}""";
    public const string OpenRules = """{"rules":{".read":true,".write":true}}""";
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    public CloudHost cloud = null!;
    public readonly TestHost host = new();
    public DataStore store = null!;
    public readonly TokenBox login = new();
    public readonly List<string> log = new();
    readonly CloudOptions _options;
    static readonly HttpClient Http = new();

    CloudTestKit(CloudOptions options) { _options = options; }

    public static async Task<CloudTestKit> StartAsync(string rules = SignedInRules, TimeSpan? tokenLifetime = null, string dataDir = "")
    {
        var kit = new CloudTestKit(new CloudOptions
        {
            DatabasePort = 0,
            AuthPort = 0,
            DataDir = dataDir,
            RulesJson = rules,
            IdTokenLifetime = tokenLifetime ?? TimeSpan.FromHours(1),
        });
        Log.LineWritten += kit.Capture;
        kit.cloud = await CloudHost.StartAsync(kit._options);
        kit.store = kit.host.NewObject("DataStore").AddComponent(new DataStore { config = kit.Config(), loginController = kit.login });
        return kit;
    }

    void Capture(string line)
    {
        lock (log) log.Add(line);
    }

    public bool Logged(string text)
    {
        lock (log) return log.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public CloudConfig Config() => CloudConfig.ForEmulator(cloud.DatabaseUrl.Authority, cloud.AuthUrl.Authority, "test-key", "test");

    /// <summary>Stops the cloud and starts it again on the same ports and data directory.</summary>
    public async Task RestartAsync(Func<Task> whileDown)
    {
        int dbPort = cloud.DatabasePort, authPort = cloud.AuthPort;
        await cloud.StopAsync();
        await cloud.DisposeAsync();
        await whileDown();
        _options.DatabasePort = dbPort;
        _options.AuthPort = authPort;
        cloud = await CloudHost.StartAsync(_options);
    }

    /// <summary>An anonymous account's ID token, from the cloud's authentication service.</summary>
    public async Task<string> SignUpAnonymouslyAsync()
    {
        var url = Config().IdentityRequestUrl("signupNewUser");
        using var r = await Http.PostAsJsonAsync(url, new { returnSecureToken = true });
        r.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("idToken").GetString()!;
    }

    /// <summary>Steps frames while real time passes, until the condition holds; fails the test with the message otherwise.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        Assert.True(host.StepUntilReal(condition, Wait), $"timed out waiting for {what}");
    }

    public async ValueTask DisposeAsync()
    {
        Log.LineWritten -= Capture;
        SceneObject.DestroyImmediate(store.sceneObject);
        await cloud.DisposeAsync();
    }
}
