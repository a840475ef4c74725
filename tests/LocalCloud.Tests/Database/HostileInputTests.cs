using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace LocalCloud.Tests.Database;

/// <summary>Malformed requests of every kind answer 4xx with the real error shape and change nothing.</summary>
public class HostileInputTests : IAsyncLifetime
{
    const string Rules = """{"rules": {"t": {".read": true}, "users": {"$uid": {".read": "auth != null && auth.uid == $uid", ".write": "auth != null && auth.uid == $uid"}}}}""";
    const string Seed = """{"t": {"big": 1e308, "n": 1, "s": "x"}, "users": {"u1": {"coins": 5}}}""";

    TestCloud _cloud = null!;

    public async Task InitializeAsync()
    {
        _cloud = await TestCloud.StartAsync(Rules);
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put("/.json", Seed)).Status);
    }

    public async Task DisposeAsync() => await _cloud.DisposeAsync();

    async Task<string> Tree() => (await _cloud.Get("/.json")).Body;

    async Task<(HttpStatusCode Status, string Body)> Send(string method, string url, byte[] body, string contentType = "application/json")
    {
        using var req = new HttpRequestMessage(new HttpMethod(method), url) { Content = new ByteArrayContent(body) };
        req.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        req.Headers.Authorization = new("Bearer", TestCloud.Admin);
        using var res = await _cloud.Http.SendAsync(req);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    // "~HH" is the raw byte 0xHH.
    [Theory]
    [InlineData("numbers", "PUT", "/t/n.json", "1e400")]
    [InlineData("numbers", "PUT", "/t/n.json", "-1e400")]
    [InlineData("numbers", "PATCH", "/t.json", """{"x": {"y": [1, 2e999]}}""")]
    [InlineData("numbers", "POST", "/t.json", "NaN")]
    [InlineData("numbers", "PUT", "/t.json", """{"n": Infinity}""")]
    [InlineData("numbers", "PUT", "/t/n.json", """{".sv": {"increment": 1e400}}""")]
    [InlineData("numbers", "PATCH", "/t.json", """{"big": {".sv": {"increment": 1e308}}}""")]
    [InlineData("numbers", "PATCH", "/t.json", """{"n": {".sv": {"increment": 1}}, "s": "y", "big": {".sv": {"increment": 1.7976931348623157e308}}}""")]
    [InlineData("unicode", "PUT", "/t/s.json", "\"\\ud800\"")]
    [InlineData("unicode", "PUT", "/t/s.json", "\"a\\udc00b\"")]
    [InlineData("unicode", "PUT", "/t/s.json", "\"\\ud800\\u0041\"")]
    [InlineData("unicode", "PATCH", "/t.json", "{\"\\ud800\": 1}")]
    [InlineData("unicode", "PUT", "/t/s.json", "\"~FF\"")]
    [InlineData("unicode", "PUT", "/t/s.json", "\"~C0~AF\"")]
    [InlineData("unicode", "PUT", "/t/s.json", "\"~ED~A0~80\"")]
    [InlineData("unicode", "PUT", "/t.json", "{\"k~C3\": 1}")]
    [InlineData("json", "PUT", "/t.json", """{"a": 1,}""")]
    [InlineData("json", "PUT", "/t.json", """{"a": 1} {"b": 2}""")]
    [InlineData("json", "PATCH", "/t.json", """[1, 2""")]
    [InlineData("json", "PUT", "/t.json", "~EF~BB~BF~EF~BB~BF{}")]
    public async Task MalformedDatabaseBodiesAre400AndChangeNothing(string kind, string method, string path, string body)
    {
        var before = await Tree();
        var (status, text) = await Send(method, _cloud.Db(path), RawHttp.Bytes(body));
        Assert.True(status == HttpStatusCode.BadRequest, $"{kind}: {status} {text}");
        Assert.StartsWith("{\n  \"error\" : \"", text);
        Assert.Equal(before, await Tree());
    }

    [Theory]
    [InlineData("orderBy=%22%24key%22&equalTo=%22%5Cud800%22")]
    [InlineData("orderBy=%22n%22&startAt=1e400")]
    [InlineData("orderBy=%22n%22%22n%22")]
    public async Task MalformedQueryValuesAre400(string query)
    {
        var r = await _cloud.Get("/t.json?" + query);
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.NotNull(r.Error);
    }

    [Theory]
    [InlineData("{\"rules\": {\"a\": {\".read\": \"auth.uid == '\\ud800'\"}}}")]
    [InlineData("{\"rules\": {\"\\udc00\": {\".read\": true}}}")]
    [InlineData("{\"rules\": {\"k~FF\": {\".read\": true}}}")]
    [InlineData("{\"rules\": {\".read\": 1e400}}")]
    [InlineData("{\"rules\": {\"a\": {\".indexOn\": [1e400, \"\\ud800\"]}}}")]
    public async Task MalformedRulesFromTheAdminAre400AndKeepTheOldRules(string rules)
    {
        var (status, text) = await Send("PUT", _cloud.Db("/.settings/rules.json"), RawHttp.Bytes(rules));
        Assert.True(status == HttpStatusCode.BadRequest, $"{status} {text}");
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Get("/t/n.json", admin: false)).Status);
    }

    [Theory]
    [InlineData("""{"alg":"RS256","alg":"RS256","kid":"k"}""", """{"sub":"u1"}""")]
    [InlineData("""{"alg":"RS256","kid":"\ud800"}""", """{"sub":"u1"}""")]
    [InlineData("""{"alg":1e400}""", """{"sub":"u1"}""")]
    [InlineData("""{"alg":"none"}""", """{"sub":"u1","sub":"u2","exp":1e400}""")]
    public async Task ForgedTokensWithMalformedJsonAreSignedOutNotAFailure(string header, string payload)
    {
        static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var token = $"{B64(header)}.{B64(payload)}.c2ln";
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Get($"/t/n.json?auth={token}", admin: false)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Get($"/users/u1.json?auth={token}", admin: false)).Status);
        var link = await _cloud.SendAsync(HttpMethod.Post, _cloud.Auth("/v1/accounts:lookup?key=k"), $$"""{"idToken":"{{token}}"}""");
        Assert.Equal(HttpStatusCode.BadRequest, link.Status);
    }

    [Fact]
    public async Task DuplicateKeysKeepTheLastAsTheRealServiceDoes()
    {
        var put = await _cloud.Put("/d.json", """{"a": 1, "b": {"c": 1, "c": {"e": 2}}, "a": 3}""");
        Assert.Equal((HttpStatusCode.OK, """{"a":3,"b":{"c":{"e":2}}}"""), (put.Status, put.Body));
        var patch = await _cloud.Patch("/d.json", """{"a": null, "a": 4}""");
        Assert.Equal(HttpStatusCode.OK, patch.Status);
        Assert.Equal("""{"a":4,"b":{"c":{"e":2}}}""", (await _cloud.Get("/d.json")).Body);
    }

    [Fact]
    public async Task AWriteOfMoreKeysThanTheLimitIsRefusedAsTooLarge()
    {
        await using var cloud = await TestCloud.StartAsync(configure: o => o.MaxWriteKeys = 4);
        Assert.Equal(HttpStatusCode.OK, (await cloud.Put("/k.json", """{"a": 1, "b": {"c": 2, "d": 3}}""")).Status);
        var over = await cloud.Patch("/k.json", """{"a": 1, "b": {"c": 2, "d": [3]}}""");
        Assert.Equal((HttpStatusCode.BadRequest, "Data to write exceeds the maximum size that can be modified with a single request."), (over.Status, over.Error));
        Assert.Equal("""{"a":1,"b":{"c":2,"d":3}}""", (await cloud.Get("/k.json")).Body);
    }

    [Theory]
    [InlineData("{\"email\":\"\\ud800@example.com\",\"password\":\"secret1\"}")]
    [InlineData("{\"email\":\"a~FF@example.com\",\"password\":\"secret1\"}")]
    [InlineData("{\"email\":\"a@example.com\",\"password\":\"secret1\",\"displayName\":1e400}")]
    [InlineData("{\"email\":\"a@example.com\",\"password\":\"secret1\",\"displayName\":\"\\udfff\"}")]
    [InlineData("{\"email\":\"a@example.com\",\"password\":\"secret1\",")]
    public async Task MalformedAuthBodiesAre400InTheRealShape(string body)
    {
        var (status, text) = await Send("POST", _cloud.Auth("/v1/accounts:signUp?key=k"), RawHttp.Bytes(body));
        Assert.True(status == HttpStatusCode.BadRequest, $"{status} {text}");
        var error = JsonNode.Parse(text)!["error"]!;
        Assert.Equal(400, (int)error["code"]!);
        Assert.StartsWith("INVALID_ARGUMENT", (string)error["message"]!);
        // Nothing was created: the e-mail is still free.
        var up = await _cloud.SendAsync(HttpMethod.Post, _cloud.Auth("/v1/accounts:signUp?key=k"), """{"email":"a@example.com","password":"secret1"}""");
        Assert.Equal(HttpStatusCode.OK, up.Status);
    }

    public static TheoryData<string, string> Forms => new()
    {
        { "more than 1,024 fields", "grant_type=refresh_token&refresh_token=x" + string.Concat(Enumerable.Range(0, 1100).Select(i => $"&f{i}=1")) },
        { "a value over the body limit", "grant_type=refresh_token&refresh_token=" + new string('a', 5 * 1024 * 1024) },
        { "a key over the body limit", new string('k', 3 * 1024 * 1024) + "=1" },
        { "bad escapes", "grant_type=%zz&refresh_token=%" },
        { "neither field", "x=1" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public async Task OverlongOrBrokenTokenFormsAre400(string what, string form)
    {
        var (status, text) = await Send("POST", _cloud.Auth("/v1/token?key=k"), Encoding.ASCII.GetBytes(form), "application/x-www-form-urlencoded");
        Assert.True(status == HttpStatusCode.BadRequest, $"{what}: {status} {text}");
        Assert.Equal(400, (int)JsonNode.Parse(text)!["error"]!["code"]!);
    }

    [Theory]
    [InlineData("db", "ffffffffffffffffff")]
    [InlineData("db", "zz")]
    [InlineData("db", "5\r\n{\"a\":")]
    [InlineData("db", "-1")]
    [InlineData("auth", "ffffffffffffffffff")]
    [InlineData("auth", "4;x=\r\n{}")]
    public async Task GarbageChunkedBodiesAreNeverASuccess(string port, string chunks)
    {
        var before = await Tree();
        var target = port == "db" ? "/t.json" : "/v1/accounts:signUp?key=k";
        var request = $"PUT {target} HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n{chunks}\r\n";
        if (port == "auth") request = request.Replace("PUT ", "POST ");
        var cutShort = chunks.StartsWith("5\r\n");
        var (status, text) = await RawHttp.SendAsync(port == "db" ? _cloud.Host.DatabasePort : _cloud.Host.AuthPort, Encoding.ASCII.GetBytes(request), endInput: cutShort);
        // A body cut short ends with the connection; any other is answered 400.
        Assert.True(cutShort ? status is 0 or 400 : status == 400, $"{status}: {text}");
        if (status == 400 && !cutShort) Assert.Contains(port == "db" ? "\"error\" : \"" : "\"code\":400", text);
        Assert.Equal(before, await Tree());
    }
}
