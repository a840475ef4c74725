using System.Net;
using System.Text.Json.Nodes;

namespace LocalCloud.Tests.Database;

public class QueryTests : IAsyncLifetime
{
    const string Rules = """
        {"rules": {
          "mixed": {".indexOn": ["score"]},
          "vals": {".indexOn": ".value"},
          "deep": {".indexOn": "stats/hp"},
          "bounded": {".read": "query.orderByKey && query.limitToFirst <= 2"},
          "byName": {".read": "query.orderByChild === 'name' && query.equalTo === 'ann'", ".indexOn": "name"}}}
        """;

    // Sorted by score: e (no score = null), d (false), c (true), h (-1.5), 10 a f (5, ties by key, integer keys
    // first), 9 b ("x"), g (an object).
    const string Mixed = """
        {"a":{"score":5},"b":{"score":"x"},"c":{"score":true},"d":{"score":false},"e":{"other":1},
         "f":{"score":5},"g":{"score":{"n":1}},"h":{"score":-1.5},"10":{"score":5},"9":{"score":"x"}}
        """;

    TestCloud _cloud = null!;

    public async Task InitializeAsync()
    {
        _cloud = await TestCloud.StartAsync(Rules);
        await _cloud.Put("/mixed.json", Mixed);
        await _cloud.Put("/vals.json", """{"p":3,"q":"z","r":false,"s":1,"t":{"x":1}}""");
        await _cloud.Put("/deep.json", """{"x":{"stats":{"hp":3}},"y":{"stats":{"hp":1}},"z":"plain"}""");
        await _cloud.Put("/bounded.json", """{"a":1,"b":2,"c":3}""");
        await _cloud.Put("/byName.json", """{"u1":{"name":"ann"},"u2":{"name":"bob"}}""");
    }

    public async Task DisposeAsync() => await _cloud.DisposeAsync();

    static string Keys(string body) =>
        JsonNode.Parse(body) is JsonObject o ? string.Join(",", o.Select(kv => kv.Key).Order(StringComparer.Ordinal)) : body;

    static string Sorted(string keys) => string.Join(",", keys.Split(',').Order(StringComparer.Ordinal));

    [Theory]
    [InlineData("mixed", "orderBy=\"score\"", "e,d,c,h,10,a,f,9,b,g")]
    [InlineData("mixed", "orderBy=\"score\"&limitToFirst=3", "e,d,c")]
    [InlineData("mixed", "orderBy=\"score\"&limitToLast=2", "b,g")]
    [InlineData("mixed", "orderBy=\"score\"&startAt=5", "10,a,f,9,b,g")]
    [InlineData("mixed", "orderBy=\"score\"&startAt=5&endAt=5", "10,a,f")]
    [InlineData("mixed", "orderBy=\"score\"&equalTo=5&limitToFirst=2", "10,a")]
    [InlineData("mixed", "orderBy=\"score\"&equalTo=5&limitToLast=1", "f")]
    [InlineData("mixed", "orderBy=\"score\"&equalTo=\"x\"", "9,b")]
    [InlineData("mixed", "orderBy=\"score\"&equalTo=true", "c")]
    [InlineData("mixed", "orderBy=\"score\"&equalTo=null", "e")]
    [InlineData("mixed", "orderBy=\"score\"&endAt=false", "e,d")]
    [InlineData("mixed", "orderBy=\"score\"&startAt=\"a\"", "9,b,g")]
    [InlineData("mixed", "orderBy=\"score\"&startAfter=5", "9,b,g")]
    [InlineData("mixed", "orderBy=\"score\"&endBefore=5&limitToLast=2", "c,h")]
    [InlineData("mixed", "orderBy=\"score\"&startAt=6&endAt=4", "null")]
    [InlineData("mixed", "orderBy=\"$key\"&startAt=\"9\"&endAt=\"a\"", "9,10,a")]
    [InlineData("mixed", "orderBy=\"$key\"&limitToFirst=2", "9,10")]
    [InlineData("mixed", "orderBy=\"$key\"&limitToLast=1", "h")]
    [InlineData("mixed", "orderBy=\"$key\"&equalTo=\"c\"", "c")]
    [InlineData("mixed", "orderBy=\"$priority\"&limitToFirst=2", "9,10")]
    [InlineData("vals", "orderBy=\"$value\"&limitToFirst=2", "r,s")]
    [InlineData("vals", "orderBy=\"$value\"&startAt=2", "p,q,t")]
    [InlineData("vals", "orderBy=\"$value\"&startAt=\"a\"&endAt=\"z\"", "q")]
    [InlineData("deep", "orderBy=\"stats/hp\"&limitToFirst=2", "z,y")]
    [InlineData("deep", "orderBy=\"stats/hp\"&startAt=2", "x")]
    public async Task QueriesSelectTheRealServicesChildren(string node, string query, string expected)
    {
        var reply = await _cloud.Get($"/{node}.json?{query}");
        Assert.True(reply.Status == HttpStatusCode.OK, reply.Body);
        Assert.Equal(expected == "null" ? "null" : Sorted(expected), Keys(reply.Body));
    }

    [Fact]
    public async Task ChosenChildrenKeepTheirWholeValues()
    {
        var reply = await _cloud.Get("/deep.json?orderBy=\"stats/hp\"&limitToLast=1");
        Assert.Equal("""{"x":{"stats":{"hp":3}}}""", reply.Body);
        Assert.Equal("null", (await _cloud.Get("/nothing.json?orderBy=\"$key\"&limitToFirst=1")).Body);
    }

    [Theory]
    [InlineData("mixed", "limitToFirst=1", "orderBy must be defined when other query parameters are defined")]
    [InlineData("mixed", "startAt=1", "orderBy must be defined when other query parameters are defined")]
    [InlineData("mixed", "orderBy=score", "orderBy must be a valid JSON encoded path")]
    [InlineData("mixed", "orderBy=\"$bad\"", "orderBy must be a valid JSON encoded path")]
    [InlineData("mixed", "orderBy=\"\"", "orderBy must be a valid JSON encoded path")]
    [InlineData("mixed", "orderBy=\"score\"&limitToFirst=1&limitToLast=1", "Only one of limitToFirst and limitToLast may be specified")]
    [InlineData("mixed", "orderBy=\"score\"&limitToFirst=1.5", "limitToFirst must be a positive integer")]
    [InlineData("mixed", "orderBy=\"score\"&limitToFirst=0", "limitToFirst must be a positive integer")]
    [InlineData("mixed", "orderBy=\"score\"&limitToLast=abc", "limitToLast must be a positive integer")]
    [InlineData("mixed", "orderBy=\"score\"&startAt=abc", "Constraint index field must be a JSON primitive")]
    [InlineData("mixed", "orderBy=\"score\"&equalTo={\"a\":1}", "Constraint index field must be a JSON primitive")]
    [InlineData("mixed", "orderBy=\"$key\"&startAt=1", "When orderBy is \"$key\", startAt, endAt and equalTo must be strings")]
    [InlineData("mixed", "orderBy=\"$key\"&shallow=true", "Mixing shallow and ordering queries is not supported")]
    [InlineData("mixed", "orderBy=\"other\"", "Index not defined, add \".indexOn\": \"other\", for path \"/mixed\", to the rules")]
    [InlineData("mixed", "orderBy=\"$value\"", "Index not defined, add \".indexOn\": \".value\", for path \"/mixed\", to the rules")]
    [InlineData("deep/x", "orderBy=\"hp\"", "Index not defined, add \".indexOn\": \"hp\", for path \"/deep/x\", to the rules")]
    public async Task MalformedQueriesAnswerTheRealTexts(string node, string query, string error)
    {
        var reply = await _cloud.Get($"/{node}.json?{query}");
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(error, reply.Error);
    }

    [Theory]
    [InlineData("/bounded.json", false)]
    [InlineData("/bounded.json?orderBy=\"$key\"&limitToFirst=2", true)]
    [InlineData("/bounded.json?orderBy=\"$key\"&limitToFirst=3", false)]
    [InlineData("/bounded.json?orderBy=\"$key\"&limitToLast=1", false)]
    [InlineData("/byName.json?orderBy=\"name\"&equalTo=\"ann\"", true)]
    [InlineData("/byName.json?orderBy=\"name\"&equalTo=\"bob\"", false)]
    public async Task RulesSeeTheQuery(string url, bool allowed)
    {
        var reply = await _cloud.Get(url, admin: false);
        Assert.Equal(allowed ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, reply.Status);
    }

    [Fact]
    public async Task StreamWithLimitToLastFollowsTheWindow()
    {
        await _cloud.Put("/log.json", """{"k1":1,"k2":2}""");
        using var s = await _cloud.OpenStreamAsync("/log.json?orderBy=\"$key\"&limitToLast=3");
        Assert.Equal(HttpStatusCode.OK, s.Status);
        Assert.Equal(("put", "/", """{"k1":1,"k2":2}"""), await s.NextDataAsync());

        // Room in the window: the new child arrives on its own.
        await _cloud.Put("/log/k3.json", "3");
        Assert.Equal(("put", "/k3", "3"), await s.NextDataAsync());

        // A fourth child pushes the first out: one event with the whole new window.
        await _cloud.Put("/log/k4.json", "4");
        Assert.Equal(("put", "/", """{"k2":2,"k3":3,"k4":4}"""), await s.NextDataAsync());

        // A second stream with the same query, opened now, follows the same window from here on.
        using var late = await _cloud.OpenStreamAsync("/log.json?orderBy=\"$key\"&limitToLast=3");
        Assert.Equal(("put", "/", """{"k2":2,"k3":3,"k4":4}"""), await late.NextDataAsync());

        // A child outside the window changes: nothing is sent; a change inside arrives at its child.
        await _cloud.Put("/log/k1.json", "100");
        await _cloud.Put("/log/k3.json", "33");
        Assert.Equal(("put", "/k3", "33"), await s.NextDataAsync());
        Assert.Equal(("put", "/k3", "33"), await late.NextDataAsync());

        // Removing a child inside lets the older one back in.
        await _cloud.Delete("/log/k4.json");
        Assert.Equal(("put", "/", """{"k1":100,"k2":2,"k3":33}"""), await s.NextDataAsync());

        await _cloud.Delete("/log.json");
        Assert.Equal(("put", "/", "null"), await s.NextDataAsync());
    }

    [Fact]
    public async Task StreamWithARangeDropsChildrenThatLeaveIt()
    {
        using var s = await _cloud.OpenStreamAsync("/mixed.json?orderBy=\"score\"&equalTo=5");
        var first = await s.NextDataAsync();
        Assert.Equal(Sorted("10,a,f"), Keys(first.Data));

        await _cloud.Put("/mixed/a/score.json", "6");
        Assert.Equal(("put", "/a", "null"), await s.NextDataAsync());
        await _cloud.Put("/mixed/b/score.json", "5");
        Assert.Equal(("put", "/b", """{"score":5}"""), await s.NextDataAsync());
    }

    [Fact]
    public async Task StreamQueryErrorsAnswerBeforeTheStreamOpens()
    {
        using var bad = await _cloud.OpenStreamAsync("/mixed.json?orderBy=\"other\"");
        Assert.Equal(HttpStatusCode.BadRequest, bad.Status);
        using var denied = await _cloud.OpenStreamAsync("/bounded.json?orderBy=\"$key\"&limitToFirst=5", admin: false);
        Assert.Equal(HttpStatusCode.Unauthorized, denied.Status);
        using var allowed = await _cloud.OpenStreamAsync("/bounded.json?orderBy=\"$key\"&limitToFirst=2", admin: false);
        Assert.Equal(("put", "/", """{"a":1,"b":2}"""), await allowed.NextDataAsync());
    }
}
