using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Cloud;

public sealed class EmbeddedCloudTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "td-embedded-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await EmbeddedCloud.StopAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task StartsALocalCloudThatSignsUpAndServesTheDatabase()
    {
        var cfg = await EmbeddedCloud.StartOrJoinAsync(_dir, databasePort: 0, authPort: 0);
        Assert.True(cfg.isComplete, cfg.source);
        Assert.StartsWith("http://127.0.0.1:", cfg.databaseUrl);
        Assert.True(File.Exists(Path.Combine(_dir, "endpoint.json")));

        // the same process asking again gets the same cloud
        Assert.Equal(cfg.databaseUrl, (await EmbeddedCloud.StartOrJoinAsync(_dir, 0, 0)).databaseUrl);

        using var http = new HttpService(TimeSpan.FromSeconds(10));
        var signUp = await http.Post(cfg.IdentityRequestUrl("signupNewUser"), """{"returnSecureToken":true}""");
        Assert.Equal(200, signUp.status);
        var token = JsonTree.Get(JsonTree.Parse(signUp.body), "idToken") as string;
        Assert.False(string.IsNullOrEmpty(token));
        var read = await http.Get($"{cfg.databaseUrl}/lobby.json?auth={token}");
        Assert.False(read.networkError);
        Assert.True(read.status is 200 or 401, read.ToString());
    }

    [Fact]
    public async Task JoinsTheCloudThatAnotherProcessPublished()
    {
        await using var kit = await CloudTestKit.StartAsync();
        Directory.CreateDirectory(_dir);
        // Another process holds the directory's lock and has published its endpoint.
        using var otherLock = new FileStream(Path.Combine(_dir, "cloud.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        File.WriteAllText(Path.Combine(_dir, "endpoint.json"), RecordSerializer.ToJson(new EmbeddedCloud.Endpoint
        {
            databaseUrl = kit.cloud.DatabaseUrl.ToString(),
            authUrl = kit.cloud.AuthUrl.ToString(),
            apiKey = "shared-key",
            pid = Environment.ProcessId,
        }));

        var cfg = await EmbeddedCloud.StartOrJoinAsync(_dir, 0, 0);
        Assert.Equal(kit.cloud.DatabaseUrl.ToString().TrimEnd('/'), cfg.databaseUrl);
        Assert.EndsWith("?key=shared-key", cfg.TokenRequestUrl());
    }

    [Fact]
    public async Task ACloudThatCannotStartGivesThePlayerAMessageWithTheDataFolder()
    {
        Directory.CreateDirectory(_dir);
        var blocked = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocked, "not a folder");
        var cfg = await EmbeddedCloud.StartOrJoinAsync(blocked, 0, 0);
        Assert.Equal("none", cfg.source);
        Assert.Contains("could not start", cfg.problem);
        Assert.Contains(blocked, cfg.problem);
    }
}
