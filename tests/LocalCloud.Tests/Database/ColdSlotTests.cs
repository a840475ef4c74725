using System.Net;

namespace LocalCloud.Tests.Database;

/// <summary>
/// Objects at /top/key that nobody uses leave memory and stay in SQLite; whatever comes back from the rows must be
/// what went in, whichever way it is asked for. Sweeps are triggered by hand (ColdAfter off) unless the test is about the timer.
/// </summary>
public class ColdSlotTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "localcloud-cold-" + Guid.NewGuid().ToString("N"));
    TestCloud _cloud = null!;

    const string Game1 = """{"firstPlayer":{"id":"ann","n":1.5},"secondPlayer":{"id":"bob"},"moves":{"0":{"c":"7h","t":12},"1":{"c":"Kd","t":13}},"done":false,"note":"a \"quoted\" é"}""";
    const string Game2 = """{"firstPlayer":{"id":"cid"},"secondPlayer":{"id":"dan"},"moves":{"0":{"c":"2s","t":-3}}}""";

    Task<TestCloud> StartAsync(string? rules = TestCloud.OpenRules, TimeSpan? coldAfter = null) =>
        TestCloud.StartAsync(rules, o => { o.DataDir = _dir; o.ColdAfter = coldAfter ?? TimeSpan.Zero; o.BotAccountEmails.Add("bot@example.com"); });

    public async Task InitializeAsync()
    {
        _cloud = await StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put("/games/g1.json", Game1)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put("/games/g-1.json", Game2)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put("/games/g10.json", Game2)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put("/lobby.json", """{"k1":{"uid":"ann"},"open":true}""")).Status);
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put("/version.json", "3")).Status);
    }

    public async Task DisposeAsync()
    {
        await _cloud.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static readonly string[] Reads =
    [
        "/games/g1.json", "/games/g1/moves/1/c.json", "/games/g-1.json", "/games/missing.json", "/games.json",
        "/games.json?shallow=true", "/games.json?orderBy=\"$key\"&limitToLast=2", "/.json", "/lobby/k1.json", "/version.json",
    ];

    async Task<List<string>> ReadAll(TestCloud cloud)
    {
        var seen = new List<string>();
        foreach (var path in Reads)
        {
            var r = await cloud.Get(path, headers: ("X-Firebase-ETag", "true"));
            Assert.Equal(HttpStatusCode.OK, r.Status);
            seen.Add($"{path} {r.ETag} {r.Body}");
        }
        return seen;
    }

    [Fact]
    public async Task ColdSlotsReadBackIdenticalAfterCoolingAndAfterARestart()
    {
        var before = await ReadAll(_cloud);
        Assert.Equal(4, await _cloud.Host.CoolAsync(TimeSpan.Zero));
        Assert.Equal((0, 4), _cloud.Host.SlotCounts);

        // Each read brings back only what it needs: one slot, then all of /games, then the rest.
        Assert.Equal(before[0], (await ReadAll(_cloud))[0]);
        await _cloud.Host.CoolAsync(TimeSpan.Zero);
        var r = await _cloud.Get("/games/g1.json");
        Assert.Equal((1, 3), _cloud.Host.SlotCounts);
        Assert.Equal(before, await ReadAll(_cloud));

        // A restart loads no slot; each is served from the rows.
        await _cloud.DisposeAsync();
        _cloud = await StartAsync();
        Assert.Equal((0, 4), _cloud.Host.SlotCounts);
        Assert.Equal(before, await ReadAll(_cloud));
    }

    [Fact]
    public async Task WritesToColdSlotsApplyOnTheWholeStoredValue()
    {
        var tag = (await _cloud.Get("/games/g1.json", headers: ("X-Firebase-ETag", "true"))).ETag!;
        var movesTag = (await _cloud.Get("/games/g10/moves.json", headers: ("X-Firebase-ETag", "true"))).ETag!;
        async Task Cool() => await _cloud.Host.CoolAsync(TimeSpan.Zero);

        await Cool();
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put("/games/g1/moves/2.json", """{"c":"As","t":14}""")).Status);
        await Cool();
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Patch("/games/g1.json", """{"done":true,"firstPlayer/n":null}""")).Status);
        await Cool();
        // One update across two cold slots and a hot primitive.
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Patch("/games.json", """{"g-1/moves/1":{"c":"3s","t":1},"g10/done":true}""")).Status);
        await Cool();
        // The tag from before any of this no longer matches: 412 with the whole current value.
        var stale = await _cloud.Put("/games/g1.json", Game1, headers: ("If-Match", tag));
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.Status);
        Assert.Contains("\"As\"", stale.Body);
        await Cool();
        // A tag taken before the slot went cold still matches while nothing changed below it.
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put("/games/g10/moves.json", """{"0":{"c":"Qh","t":5}}""", headers: ("If-Match", movesTag))).Status);
        await Cool();
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Delete("/games/g1/secondPlayer.json")).Status);
        await Cool();
        // Server values read the stored value they replace.
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put("/games/g-1/moves/0/t.json", """{".sv":{"increment":10}}""")).Status);

        var expected = new Dictionary<string, string>
        {
            ["/games/g1.json"] = """{"done":true,"firstPlayer":{"id":"ann"},"moves":[{"c":"7h","t":12},{"c":"Kd","t":13},{"c":"As","t":14}],"note":"a \"quoted\" é"}""",
            ["/games/g-1.json"] = """{"firstPlayer":{"id":"cid"},"moves":[{"c":"2s","t":7},{"c":"3s","t":1}],"secondPlayer":{"id":"dan"}}""",
            ["/games/g10.json"] = """{"done":true,"firstPlayer":{"id":"cid"},"moves":[{"c":"Qh","t":5}],"secondPlayer":{"id":"dan"}}""",
        };
        foreach (var (path, body) in expected) Assert.Equal(body, (await _cloud.Get(path)).Body);
        // The rows hold exactly that: nothing stale left below a rewritten node.
        await _cloud.DisposeAsync();
        _cloud = await StartAsync();
        foreach (var (path, body) in expected) Assert.Equal(body, (await _cloud.Get(path)).Body);
    }

    [Fact]
    public async Task RulesThatReadAColdMatchDecideAsBefore()
    {
        await _cloud.DisposeAsync();
        _cloud = await StartAsync(File.ReadAllText(TestCloud.RepoFile("rules/database.rules.json")));
        var (ann, annToken, _) = await _cloud.SignUpAsync("ann@example.com");
        var (_, bobToken, _) = await _cloud.SignUpAsync("bob@example.com");
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put("/games/m1.json", $$$"""{"firstPlayer":{"id":"{{{ann}}}"},"secondPlayer":{"id":"someone"}}""")).Status);
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put("/chat/m1/messages/a.json", "\"hi\"")).Status);

        await _cloud.Host.CoolAsync(TimeSpan.Zero);
        // Committed side: the read rule reads /games/m1 from the rows and leaves it cold.
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Get($"/chat/m1.json?auth={annToken}", admin: false)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Get($"/chat/m1.json?auth={bobToken}", admin: false)).Status);
        Assert.Equal(1, _cloud.Host.SlotCounts.Hot); // /chat/m1 only
        // The console's simulator judges against the same view.
        foreach (var (uid, allowed) in new[] { (ann, true), ("someone-else", false) })
        {
            var simulated = await _cloud.SendAsync(HttpMethod.Post, _cloud.Db("/_console/api/rules/simulate"),
                $$"""{"operation":"read","path":"/chat/m1","uid":"{{uid}}"}""", admin: true);
            Assert.Equal(HttpStatusCode.OK, simulated.Status);
            Assert.Equal(allowed, (bool)simulated.Json!["allowed"]!);
        }

        // A stream's permission is re-checked on each event it gets, again through the rows.
        using var s = await _cloud.OpenStreamAsync($"/chat/m1/messages.json?auth={annToken}", admin: false);
        Assert.Equal(HttpStatusCode.OK, s.Status);
        Assert.Equal(("put", "/", """{"a":"hi"}"""), await s.NextDataAsync());
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put("/chat/m1/messages/b.json", "\"there\"")).Status);
        Assert.Equal(("put", "/b", "\"there\""), await s.NextDataAsync());

        // Writer side: the write rule reads the cold match, which the writer brings in.
        await _cloud.Host.CoolAsync(TimeSpan.Zero);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Put($"/chat/m1/messages/c.json?auth={bobToken}", "\"no\"", admin: false)).Status);
        await _cloud.Host.CoolAsync(TimeSpan.Zero);
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put($"/chat/m1/messages/d.json?auth={annToken}", "\"yes\"", admin: false)).Status);
        Assert.Equal(("put", "/d", "\"yes\""), await s.NextDataAsync());
    }

    [Fact]
    public async Task SlotsWithAStreamAtAboveOrBelowThemStayHotAndTheirEventsStayRight()
    {
        await _cloud.Host.CoolAsync(TimeSpan.Zero);
        using var atSlot = await _cloud.OpenStreamAsync("/games/g1.json");
        var g1 = await atSlot.NextDataAsync();
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals((await _cloud.Get("/games/g1.json")).Json, System.Text.Json.Nodes.JsonNode.Parse(g1.Data)), g1.Data);
        using var below = await _cloud.OpenStreamAsync("/games/g-1/moves.json");
        Assert.Equal(("put", "/", """[{"c":"2s","t":-3}]"""), await below.NextDataAsync());
        using var above = await _cloud.OpenStreamAsync("/lobby.json");
        Assert.Equal(("put", "/", """{"k1":{"uid":"ann"},"open":true}"""), await above.NextDataAsync());

        await _cloud.Get("/games/g10.json");
        // Only g10 has no stream.
        Assert.Equal(1, await _cloud.Host.CoolAsync(TimeSpan.Zero));
        Assert.Equal((3, 1), _cloud.Host.SlotCounts);

        await _cloud.Patch("/games/g1/moves.json", """{"2":{"c":"Jc","t":1}}""");
        Assert.Equal(("patch", "/moves", """{"2":{"c":"Jc","t":1}}"""), await atSlot.NextDataAsync());
        await _cloud.Put("/lobby/k2/uid.json", "\"bob\"");
        Assert.Equal(("put", "/k2/uid", "\"bob\""), await above.NextDataAsync());
        await _cloud.Delete("/games/g-1/moves/0.json");
        Assert.Equal(("put", "/0", "null"), await below.NextDataAsync());

        // A stream above cold slots thaws them for its first value, then hears writes into any of them.
        Assert.Equal(1, _cloud.Host.SlotCounts.Cold);
        using var all = await _cloud.OpenStreamAsync("/games.json");
        var first = await all.NextDataAsync();
        Assert.Contains("\"g10\"", first.Data);
        Assert.Equal(0, _cloud.Host.SlotCounts.Cold);
        await _cloud.Put("/games/g10/done.json", "true");
        Assert.Equal(("put", "/g10/done", "true"), await all.NextDataAsync());
        Assert.Equal(0, await _cloud.Host.CoolAsync(TimeSpan.Zero));
    }

    [Fact]
    public async Task IdleSlotsGoColdOnTheirOwnAndAreLoggedOncePerSweep()
    {
        await _cloud.DisposeAsync();
        _cloud = await StartAsync(coldAfter: TimeSpan.FromMilliseconds(300));
        await _cloud.Get("/.json");
        Assert.Equal(4, _cloud.Host.SlotCounts.Hot);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (_cloud.Host.SlotCounts.Cold < 4 && DateTime.UtcNow < deadline) await Task.Delay(50);
        Assert.Equal((0, 4), _cloud.Host.SlotCounts);
        lock (_cloud.Log) Assert.Contains(_cloud.Log, l => l.StartsWith("Cooled ") && l.EndsWith(" hot)"));
        Assert.Contains("\"7h\"", (await _cloud.Get("/games/g1.json")).Body);
    }
}
