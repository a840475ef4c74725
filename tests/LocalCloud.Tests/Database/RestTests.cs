using System.Net;

namespace LocalCloud.Tests.Database;

public class RestTests : IAsyncLifetime
{
    TestCloud _cloud = null!;
    public async Task InitializeAsync() => _cloud = await TestCloud.StartAsync();
    public async Task DisposeAsync() => await _cloud.DisposeAsync();

    [Fact]
    public async Task EachMethodAnswersAsTheRealService()
    {
        var missing = await _cloud.Get("/nothing/here.json");
        Assert.Equal((HttpStatusCode.OK, "null"), (missing.Status, missing.Body));

        var put = await _cloud.Put("/doc.json", """{"b":2,"a":{"x":1.0,"y":"s"},"list":[1,2,3],"flag":true}""");
        Assert.Equal(HttpStatusCode.OK, put.Status);
        Assert.Equal("""{"a":{"x":1,"y":"s"},"b":2,"flag":true,"list":[1,2,3]}""", put.Body);
        Assert.StartsWith("application/json", put.ContentType);

        var patch = await _cloud.Patch("/doc.json", """{"a/x":5,"b":null,"c":{"d":1}}""");
        Assert.Equal("""{"a/x":5,"b":null,"c":{"d":1}}""", patch.Body);
        Assert.Equal("""{"a":{"x":5,"y":"s"},"c":{"d":1},"flag":true,"list":[1,2,3]}""", (await _cloud.Get("/doc.json")).Body);

        var post = await _cloud.Post("/doc/pushed.json", "\"v\"");
        var name = (string)post.Json!["name"]!;
        Assert.Equal(20, name.Length);
        Assert.Equal("\"v\"", (await _cloud.Get($"/doc/pushed/{name}.json")).Body);

        var delete = await _cloud.Delete("/doc.json");
        Assert.Equal((HttpStatusCode.OK, "null"), (delete.Status, delete.Body));
        Assert.Equal("null", (await _cloud.Get("/doc.json")).Body);
    }

    [Fact]
    public async Task NullsAndEmptyObjectsVanishWithTheirEmptyParents()
    {
        await _cloud.Put("/p.json", """{"a":{"b":{"c":1}},"keep":1}""");
        await _cloud.Put("/p/a/b/c.json", "null");
        Assert.Equal("""{"keep":1}""", (await _cloud.Get("/p.json")).Body);

        await _cloud.Put("/p/e.json", """{"f":{},"g":null,"h":[]}""");
        Assert.Equal("null", (await _cloud.Get("/p/e.json")).Body);
        Assert.Equal("""{"keep":1}""", (await _cloud.Get("/p.json")).Body);
    }

    [Fact]
    public async Task QueryAndHeaderVariants()
    {
        await _cloud.Put("/q.json", """{"a":{"deep":1},"b":"text"}""");

        Assert.Equal("""{"a":true,"b":true}""", (await _cloud.Get("/q.json?shallow=true")).Body);
        Assert.Equal("\"text\"", (await _cloud.Get("/q/b.json?shallow=true")).Body);
        Assert.Contains("\n", (await _cloud.Get("/q.json?print=pretty")).Body);

        var silent = await _cloud.Put("/q/b.json?print=silent", "\"new\"");
        Assert.Equal((HttpStatusCode.NoContent, ""), (silent.Status, silent.Body));

        // POST with an override is the named method.
        var overridden = await _cloud.Post("/q/a.json", """{"more":2}""", true, ("X-HTTP-Method-Override", "PATCH"));
        Assert.Equal(HttpStatusCode.OK, overridden.Status);
        Assert.Equal("""{"deep":1,"more":2}""", (await _cloud.Get("/q/a.json")).Body);
        await _cloud.Post("/q/a.json", "", true, ("X-HTTP-Method-Override", "DELETE"));
        Assert.Equal("null", (await _cloud.Get("/q/a.json")).Body);

        // "a/b/.json" names the same node as "a/b.json".
        Assert.Equal("\"new\"", (await _cloud.Get("/q/b/.json")).Body);
    }

    [Fact]
    public async Task ServerTimestampBecomesTheServersTime()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var put = await _cloud.Put("/t.json", """{"at":{".sv":"timestamp"}}""");
        var at = (long)put.Json!["at"]!;
        Assert.InRange(at, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    public static TheoryData<string, string, string, string> BadWrites => new()
    {
        { "PUT", "/bad.json", "{bad", "Invalid data; couldn't parse JSON object, array, or value." },
        { "PUT", "/bad.json", "", "No data supplied." },
        { "PUT", "/bad.json", """{"ok":1,"a.b":2}""", "Invalid data; couldn't parse key beginning at 1:9. Key value can't be empty or contain $ # [ ] / or ." },
        { "PUT", "/bad.json", """{"a$":1}""", "Invalid data; couldn't parse key beginning at 1:2. Key value can't be empty or contain $ # [ ] / or ." },
        { "PUT", "/bad.json", """{"":1}""", "Invalid data; couldn't parse key beginning at 1:2. Key value can't be empty or contain $ # [ ] / or ." },
        { "PATCH", "/bad.json", "[1,2]", "Invalid data; couldn't parse JSON object. Are you sending a JSON object with valid key names?" },
        { "PATCH", "/bad.json", """{"a":1,"a/b":2}""", "Invalid data; path /bad/a is an ancestor of another path in the update." },
        { "PUT", "/bad.json", """{"s":{".sv":"nonsense"}}""", "Invalid data; couldn't parse server value." },
        { "PUT", "/bad[1].json", "1", "Invalid path: Invalid token in path" },
        { "PUT", "/bad.json", "{\"" + new string('k', 769) + "\":1}", "Invalid data; couldn't parse key beginning at 1:2. Key value can't be empty or contain $ # [ ] / or ." },
    };

    [Theory]
    [MemberData(nameof(BadWrites))]
    public async Task BadInputAnswers400AndChangesNothing(string method, string path, string body, string error)
    {
        await _cloud.Put("/bad.json", """{"kept":true}""");
        var r = await _cloud.SendAsync(new HttpMethod(method), _cloud.Db(path), body, admin: true);
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.Equal("{\n  \"error\" : " + System.Text.Json.JsonSerializer.Serialize(error, new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n}\n", r.Body);
        Assert.Equal("""{"kept":true}""", (await _cloud.Get("/bad.json")).Body);
    }

    [Fact]
    public async Task DepthAndSizeLimits()
    {
        var deep = string.Concat(Enumerable.Repeat("{\"k\":", 32)) + "1" + new string('}', 32);
        Assert.Equal("Data to write exceeds the maximum depth of 32.", (await _cloud.Put("/d.json", deep)).Error);
        var ok = string.Concat(Enumerable.Repeat("{\"k\":", 31)) + "1" + new string('}', 31);
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put("/d.json", ok)).Status);

        await using var small = await TestCloud.StartAsync(configure: o => o.MaxWriteBytes = 1000);
        var big = await small.Put("/big.json", "\"" + new string('x', 2000) + "\"");
        Assert.Equal((HttpStatusCode.BadRequest, "Data to write exceeds the maximum size that can be modified with a single request."), (big.Status, big.Error));
        Assert.Equal("null", (await small.Get("/big.json")).Body);
    }

    [Fact]
    public async Task ObjectsWithIndexKeysReadBackAsArraysLikeTheRealService()
    {
        await _cloud.Put("/arr.json", """{"0":"a","1":"b","3":"d"}""");
        Assert.Equal("""["a","b",null,"d"]""", (await _cloud.Get("/arr.json")).Body);
        await _cloud.Put("/arr.json", """{"0":"a","9":"j"}""");
        Assert.Equal("""{"0":"a","9":"j"}""", (await _cloud.Get("/arr.json")).Body);
        await _cloud.Put("/arr.json", """{"b":1,"10":2,"9":3,"a":4}""");
        Assert.Equal("""{"9":3,"10":2,"a":4,"b":1}""", (await _cloud.Get("/arr.json")).Body);
    }
}
