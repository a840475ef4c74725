using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace LocalCloud.Tests;

/// <summary>
/// Malformed requests over both ports, as a signed-in user: no answer may be a 5xx, no broken body may succeed, and
/// nothing outside the user's own nodes may change. LOCALCLOUD_FUZZ_REQUESTS raises the count (default 10,000) and
/// LOCALCLOUD_FUZZ_SEED picks another run; a failure names the seed and the request.
/// </summary>
public class FuzzTests
{
    const string Rules = """
        {"rules": {
          "user": {"$uid": {".read": "auth != null && auth.uid == $uid", ".write": "auth != null && auth.uid == $uid"}},
          "shared": {".read": true, ".indexOn": ["n"]},
          "$other": {".read": "auth != null"}
        }}
        """;
    const string Seed = """{"shared": {"a": {"n": 1, "s": "x"}, "b": {"n": 2}, "list": [1, 2, 3]}, "user": {"other": {"coins": 5, "games": {"-g1": {"gameId": "-g1"}}}}, "top": 1e308}""";

    static readonly string[] DbBodies =
    [
        """{"coins": 10, "name": "Ann", "list": [1, 2, 3], "nested": {"a": {"b": true}}}""",
        """{"a/b": 1, "c": null, "d": {"e": "f"}}""",
        """{".sv": "timestamp"}""",
        """{"big": {".sv": {"increment": 1e308}}, "n": {".sv": {"increment": 1}}}""",
        "\"text\"", "12.5", "true", "null", """[1, "two", {"three": 3}]""",
        """{".value": 3, ".priority": 1}""",
    ];

    static readonly string[] AuthBodies =
    [
        """{"email":"fuzz@example.com","password":"secret1","returnSecureToken":true}""",
        """{"returnSecureToken":true}""",
        """{"grant_type":"refresh_token","refresh_token":"REFRESH"}""",
        """{"idToken":"TOKEN","displayName":"Fuzz","photoUrl":"http://x/p.png","returnSecureToken":true}""",
        """{"idToken":"TOKEN"}""",
        """{"postBody":"access_token=EAAx&providerId=facebook.com","requestUri":"http://localhost/","returnIdpCredential":true}""",
        """{"name":"Ann Smith","email":"ann@example.com"}""",
        """{"requestType":"PASSWORD_RESET","email":"fuzz@example.com"}""",
    ];

    // Raw bytes are written "~HH" (see RawHttp.Bytes).
    static readonly string[] Spice =
    [
        "\\ud800", "\\udfff", "\"\\ud800\"", "1e400", "-1e999", "NaN", "Infinity", ",\"a\":1,\"a\":2", "{\"a\":1,\"a\":2}",
        "~ED~A0~80", "~C0~AF", "~FF~FE", "~C3", "\"k.y\":1", "\"$x\":1", "\"\":1", "{\".sv\":{\"increment\":1e308}}",
        "{\".sv\":\"nope\"}", "\\u0000", "~00", "~1F", "~7F", "\"", "\\", "{", "}", "[", "]", ",", ":", "1.7976931348623157e309",
    ];

    static readonly string[] DbQueries =
    [
        "", "print=pretty", "print=silent", "shallow=true", "orderBy=%22n%22&limitToFirst=1", "orderBy=garbage", "limitToFirst=-5",
        "orderBy=%22n%22&startAt=1e400", "orderBy=%22%24key%22&equalTo=%22%5Cud800%22", "format=export", "timeout=abc",
        "writeSizeLimit=tiny", "shallow=true&orderBy=%22n%22", "orderBy=%22%24value%22&limitToLast=99999999999",
    ];

    static readonly string[] AuthRoutes =
    [
        "/v1/accounts:signUp", "/identitytoolkit.googleapis.com/v1/accounts:signUp", "/www.googleapis.com/identitytoolkit/v3/relyingparty/signupNewUser",
        "/v1/accounts:signInWithPassword", "/identitytoolkit/v3/relyingparty/verifyPassword", "/v1/accounts:signInWithIdp",
        "/securetoken.googleapis.com/v1/token", "/v1/token", "/v1/accounts:update", "/v1/accounts:lookup", "/v1/accounts:delete",
        "/v1/accounts:sendOobCode", "/v1/accounts:resetPassword", "/facebook-standin/token", "/emulator/idp/facebook/login",
        "/v1/projects/p/accounts:lookup", "/v1/accounts:nothing", "/%ff/v1/token", "/",
    ];

    sealed record Fuzzer(TestCloud Cloud, string Uid, string IdToken, string RefreshToken);

    [Fact]
    public async Task MalformedRequestsOnBothPortsNeverFailTheServerOrChangeOthersData()
    {
        var count = int.TryParse(Environment.GetEnvironmentVariable("LOCALCLOUD_FUZZ_REQUESTS"), out var c) ? c : 10_000;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("LOCALCLOUD_FUZZ_SEED"), out var s) ? s : 12;
        await using var cloud = await TestCloud.StartAsync(Rules, o => o.MaxWriteBytes = 2 * 1024 * 1024);
        Assert.Equal(HttpStatusCode.OK, (await cloud.Put("/.json", Seed)).Status);
        var up = await cloud.SendAsync(HttpMethod.Post, cloud.Auth("/v1/accounts:signUp?key=k"), """{"returnSecureToken":true}""");
        var fuzzer = new Fuzzer(cloud, (string)up.Json!["localId"]!, (string)up.Json!["idToken"]!, (string)up.Json!["refreshToken"]!);
        Assert.Equal(HttpStatusCode.OK, (await cloud.Put($"/user/{fuzzer.Uid}.json", """{"big": 1e308, "n": 1}""")).Status);
        var before = Outside(await cloud.Get("/.json"), fuzzer.Uid);

        var failures = new List<string>();
        const int workers = 16;
        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            var random = new Random(seed * 1000 + w);
            for (var i = w; i < count; i += workers)
            {
                var problem = await OneAsync(fuzzer, random);
                if (problem is not null) lock (failures) failures.Add($"#{i}: {problem}");
            }
        })));

        string[] serverErrors;
        lock (cloud.Log) serverErrors = [.. cloud.Log.Where(l => l.Contains("request failed")).Distinct().Take(10)];
        Assert.True(failures.Count == 0, $"seed {seed}: {failures.Count} failures, first ones:\n" + string.Join("\n", failures.Take(15).Select(x => x[..Math.Min(300, x.Length)]))
            + "\nserver log:\n" + string.Join("\n", serverErrors));
        Assert.Equal(before, Outside(await cloud.Get("/.json"), fuzzer.Uid));
        lock (cloud.Log) Assert.DoesNotContain(cloud.Log, l => l.Contains("request failed"));
        // Still serving.
        Assert.Equal(HttpStatusCode.OK, (await cloud.Put("/after.json", "1")).Status);
    }

    /// <summary>The whole tree but the fuzzing user's own nodes, as text.</summary>
    static string Outside(Reply tree, string uid)
    {
        var root = tree.Json!.AsObject();
        (root["user"] as JsonObject)?.Remove(uid);
        return root.ToJsonString();
    }

    static async Task<string?> OneAsync(Fuzzer f, Random random)
    {
        try
        {
            return random.Next(100) switch
            {
                < 50 => await DatabaseAsync(f, random),
                < 88 => await AuthAsync(f, random),
                _ => await RawAsync(f, random),
            };
        }
        catch (TaskCanceledException)
        {
            return "no answer within the time-out";
        }
    }

    static T Pick<T>(Random random, IReadOnlyList<T> items) => items[random.Next(items.Count)];

    /// <summary>One to three mutations of a valid body: truncation, a replaced or inserted byte, a spiced fragment.</summary>
    static byte[] Mutate(Random random, string template)
    {
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(template));
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            var at = random.Next(bytes.Count + 1);
            switch (random.Next(8))
            {
                case 0: bytes.RemoveRange(at, bytes.Count - at); break;
                case 1: if (at < bytes.Count) bytes[at] = RawHttp.Bytes(Pick(random, Spice))[0]; break;
                case 2 or 3 or 4: bytes.InsertRange(at, RawHttp.Bytes(Pick(random, Spice))); break;
                case 5: bytes.InsertRange(at, Encoding.ASCII.GetBytes(new string('[', 40 + random.Next(300)))); break;
                case 6: bytes.InsertRange(at, Encoding.ASCII.GetBytes($"\"{new string('k', random.Next(700, 900))}\":1,")); break;
                default: bytes.AddRange(Encoding.UTF8.GetBytes(template)); break;
            }
        }
        return [.. bytes];
    }

    static string DbPath(Fuzzer f, Random random)
    {
        var path = random.Next(12) switch
        {
            0 => "/.json", 1 => "/shared.json", 2 => "/shared/a.json", 3 => "/user/other/coins.json", 4 => "/user/other.json",
            5 => "/.settings/rules.json", 6 => $"/user/{f.Uid}.json", 7 => "/top.json",
            8 => $"/user/{f.Uid}/{Pick(random, new[] { "%ff", "%00", "a%2Fb", "..", "%24x", "%5B", "%E2%80%AE", new string('s', 800), string.Join('/', Enumerable.Repeat("d", 40)) })}.json",
            9 => Pick(random, new[] { "/shared", "/shared/.json/x", "//shared//a//.json", "/shared/a.json.json", "/%ff.json", "/_console/", "/_console/api/tree", "/_console/%2e%2e/%2e%2e/README.md" }),
            _ => $"/user/{f.Uid}/x.json",
        };
        var query = new List<string>();
        if (Pick(random, DbQueries) is { Length: > 0 } q) query.Add(q);
        query.Add(random.Next(10) switch
        {
            < 7 => "auth=" + f.IdToken,
            7 => "auth=" + Pick(random, new[]
            {
                "eyJhbGciOiJub25lIn0.eyJ1c2VyX2lkIjoib3RoZXIifQ.", // {"alg":"none"}.{"user_id":"other"}
                "eyJhbGciOiJSUzI1NiIsImFsZyI6IlJTMjU2In0.e30.c2ln", // a repeated "alg"
                "eyJhbGciOjFlNDAwfQ.e30.c2ln", // {"alg":1e400}
                "%ff%fe.%00.", "a.b", "...",
            }),
            8 => "auth=" + f.IdToken[..^3] + "abc",
            _ => "",
        });
        return path + "?" + string.Join('&', query.Where(x => x.Length > 0));
    }

    static async Task<string?> DatabaseAsync(Fuzzer f, Random random)
    {
        var method = Pick(random, new[] { "PUT", "PUT", "PATCH", "PATCH", "POST", "GET", "DELETE", "OPTIONS", "HEAD", "PROPFIND" });
        var url = f.Cloud.Db(DbPath(f, random));
        using var req = new HttpRequestMessage(new HttpMethod(method), url);
        if (method is not ("GET" or "HEAD" or "DELETE" or "OPTIONS") || random.Next(4) == 0)
        {
            req.Content = new ByteArrayContent(random.Next(20) == 0 ? [] : Mutate(random, Pick(random, DbBodies)));
            req.Content.Headers.TryAddWithoutValidation("Content-Type", Pick(random, new[] { "application/json", "text/plain", "application/x-www-form-urlencoded" }));
        }
        if (random.Next(6) == 0) req.Headers.TryAddWithoutValidation("if-match", Pick(random, new[] { "null_etag", "garbage", new string('t', 5000), "\"quoted\"" }));
        if (random.Next(6) == 0) req.Headers.TryAddWithoutValidation("X-Firebase-ETag", "true");
        if (random.Next(10) == 0) req.Headers.TryAddWithoutValidation("X-HTTP-Method-Override", Pick(random, new[] { "DELETE", "PATCH", "PUT", "TRACE", "" }));
        if (random.Next(15) == 0) req.Headers.TryAddWithoutValidation("Authorization", Pick(random, new[] { "Bearer ", "Bearer wrong-admin", "Basic abc" }));
        var stream = method == "GET" && random.Next(10) == 0;
        if (stream) req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        using var res = await f.Cloud.Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        var status = (int)res.StatusCode;
        if (!stream) await res.Content.ReadAsByteArrayAsync(cts.Token);
        return status >= 500 ? $"{status} for {method} {url}" : null;
    }

    static async Task<string?> AuthAsync(Fuzzer f, Random random)
    {
        var route = Pick(random, AuthRoutes);
        var key = random.Next(10) == 0 ? "" : "?key=k";
        var form = random.Next(5) == 0;
        byte[] body;
        if (form)
        {
            body = random.Next(4) switch
            {
                0 => Encoding.ASCII.GetBytes("grant_type=refresh_token&refresh_token=x" + string.Concat(Enumerable.Range(0, random.Next(500, 3000)).Select(i => $"&f{i}=1"))),
                1 => Encoding.ASCII.GetBytes("grant_type=refresh_token&refresh_token=" + new string('a', random.Next(1, 3) * 1024 * 1024)),
                2 => RawHttp.Bytes(Pick(random, new[] { "grant_type=%zz&refresh_token=%", "=&=&=", "grant_type", "%FF%FE=~FF~C3", "grant_type=refresh_token&refresh_token=" + f.RefreshToken + "~ED~A0~80" })),
                _ => Mutate(random, "grant_type=refresh_token&refresh_token=" + f.RefreshToken),
            };
        }
        else
        {
            var template = Pick(random, AuthBodies).Replace("TOKEN", f.IdToken).Replace("REFRESH", f.RefreshToken);
            body = random.Next(20) == 0 ? [] : Mutate(random, template);
        }
        var method = random.Next(12) == 0 ? Pick(random, new[] { "GET", "PUT", "DELETE" }) : "POST";
        using var req = new HttpRequestMessage(new HttpMethod(method), f.Cloud.Auth(route + key)) { Content = new ByteArrayContent(body) };
        req.Content.Headers.TryAddWithoutValidation("Content-Type", form ? "application/x-www-form-urlencoded" : Pick(random, new[] { "application/json", "application/json; charset=utf-8", "text/plain", "multipart/form-data; boundary=x" }));
        if (random.Next(15) == 0) req.Headers.TryAddWithoutValidation("Authorization", Pick(random, new[] { "Bearer ", "Bearer wrong-admin", "Bearer " + f.IdToken }));
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        using var res = await f.Cloud.Http.SendAsync(req, cts.Token);
        await res.Content.ReadAsByteArrayAsync(cts.Token);
        return (int)res.StatusCode >= 500 ? $"{(int)res.StatusCode} for {method} {route}{key} ({body.Length} bytes, {(form ? "form" : "json")})" : null;
    }

    /// <summary>Framing no client library sends: broken chunks, contradictory lengths, garbage request lines.</summary>
    static async Task<string?> RawAsync(Fuzzer f, Random random)
    {
        var db = random.Next(2) == 0;
        var port = db ? f.Cloud.Host.DatabasePort : f.Cloud.Host.AuthPort;
        var target = db ? Pick(random, new[] { "/shared/a.json", $"/user/{f.Uid}/x.json?auth={f.IdToken}", "/user/other/coins.json" }) : "/v1/accounts:signUp?key=k";
        var method = db ? Pick(random, new[] { "PUT", "PATCH", "POST" }) : "POST";
        var head = $"{method} {target} HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nConnection: close\r\n";
        var brokenBody = true;
        var kind = random.Next(9);
        var request = kind switch
        {
            0 => head + "Transfer-Encoding: chunked\r\n\r\n" + Pick(random, new[] { "ffffffffffffffffff", "zz", "-1", "7fffffffffffffff", "1;ext=~01", " 5", "0x10", "" }) + "\r\n{\"a\":1}\r\n0\r\n\r\n",
            1 => head + "Transfer-Encoding: chunked\r\n\r\n5\r\n{\"a\":\r\n",
            2 => head + "Transfer-Encoding: chunked\r\n\r\n3\r\n{\"a\"\r\n0\r\n\r\n",
            3 => head + "Transfer-Encoding: chunked\r\nContent-Length: 7\r\n\r\n7\r\n{\"a\":1}\r\n0\r\nX-Trailer~FF: y\r\n\r\n",
            4 => head + "Content-Length: 7\r\nContent-Length: 9\r\n\r\n{\"a\":1}",
            5 => head + "Content-Length: 100\r\n\r\n{\"a\":1}",
            6 => head + "Content-Length: -5\r\n\r\n{\"a\":1}",
            7 => Pick(random, new[] { "GET~00 / HTTP/1.1\r\n\r\n", "PUT /x.json HTTP/1.1x\r\nHost: x\r\n\r\n", "PUT http://evil/x.json HTTP/1.1\r\nHost: x\r\nConnection: close\r\nContent-Length: 1\r\n\r\n1" }),
            _ => head + "X-Long: " + new string('h', random.Next(40_000, 70_000)) + "\r\nContent-Length: 1\r\n\r\n1",
        };
        if (request.StartsWith("PUT http://evil") || request.Contains("X-Long")) brokenBody = false;
        // A body cut short (cases 1 and 5) only ends when the sending side is shut; the server then just closes.
        var (status, _) = await RawHttp.SendAsync(port, RawHttp.Bytes(request), endInput: kind is 1 or 5, timeoutMs: 20_000);
        if (status >= 500) return $"{status} for raw {request[..Math.Min(80, request.Length)].ReplaceLineEndings(" | ")}";
        if (brokenBody && status is >= 200 and < 300) return $"{status} success for a broken body: {request[..Math.Min(80, request.Length)].ReplaceLineEndings(" | ")}";
        return null;
    }
}
