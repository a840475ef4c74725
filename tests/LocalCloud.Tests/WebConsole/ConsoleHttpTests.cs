using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace LocalCloud.Tests.WebConsole;

/// <summary>The console's gate, headers and admin requests over plain HTTP; the page itself is tested in a browser.</summary>
public class ConsoleHttpTests
{
    static async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> Call(TestCloud cloud, HttpMethod method, string path,
        string? bearer = TestCloud.Admin, string? body = null)
    {
        using var req = new HttpRequestMessage(method, cloud.Db(path));
        if (bearer is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (body is not null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        var res = await cloud.Http.SendAsync(req);
        return (res.StatusCode, await res.Content.ReadAsStringAsync(), res);
    }

    static async Task<JsonObject> Api(TestCloud cloud, HttpMethod method, string route, string? body = null)
    {
        var (status, text, _) = await Call(cloud, method, "/_console/api/" + route, body: body);
        Assert.True(status == HttpStatusCode.OK, $"{status}: {text}");
        return JsonNode.Parse(text)!.AsObject();
    }

    [Theory]
    [InlineData(null, "127.0.0.1", true, HttpStatusCode.OK)]        // on by default on loopback
    [InlineData(false, "127.0.0.1", true, HttpStatusCode.NotFound)]
    [InlineData(null, "0.0.0.0", true, HttpStatusCode.NotFound)]     // off by default when reachable from elsewhere
    [InlineData(true, "0.0.0.0", true, HttpStatusCode.OK)]
    [InlineData(true, "127.0.0.1", false, HttpStatusCode.NotFound)] // no admin token, no way in: off
    public async Task The_console_is_served_only_when_turned_on_and_an_admin_token_is_set(bool? setting, string bind, bool admin, HttpStatusCode expected)
    {
        await using var cloud = await TestCloud.StartAsync(configure: o =>
        {
            o.WebConsole = setting;
            o.BindAddress = bind;
            if (!admin) o.AdminToken = null;
        });
        var (status, _, _) = await Call(cloud, HttpMethod.Get, "/_console/", bearer: null);
        Assert.Equal(expected, status);
    }

    [Fact]
    public async Task Admin_requests_need_the_token_in_the_header_and_every_answer_is_uncached_and_locked_down()
    {
        await using var cloud = await TestCloud.StartAsync();
        foreach (var (bearer, path) in new (string?, string)[]
        {
            (null, "/_console/api/session"),
            ("wrong", "/_console/api/session"),
            (TestCloud.Admin[..^1], "/_console/api/health"),
            (null, "/_console/api/accounts?auth=" + TestCloud.Admin), // a URL never carries it
        })
            Assert.Equal(HttpStatusCode.Unauthorized, (await Call(cloud, HttpMethod.Get, path, bearer)).Status);

        foreach (var path in new[] { "/_console/", "/_console/console.js", "/_console/api/session" })
        {
            var (status, _, res) = await Call(cloud, HttpMethod.Get, path);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal("no-store", res.Headers.CacheControl?.ToString());
            Assert.Contains("script-src 'self'", res.Headers.GetValues("Content-Security-Policy").Single());
            Assert.Contains("frame-ancestors 'none'", res.Headers.GetValues("Content-Security-Policy").Single());
        }
        var bare = await Call(cloud, HttpMethod.Get, "/_console"); // redirected: relative links need the slash
        Assert.Equal("/_console/", bare.Response.RequestMessage!.RequestUri!.AbsolutePath);
        Assert.Equal(HttpStatusCode.NotFound, (await Call(cloud, HttpMethod.Get, "/_console/../secret.txt")).Status);
        Assert.DoesNotContain(cloud.Log, l => l.Contains(TestCloud.Admin));
    }

    [Fact]
    public async Task A_tree_node_named_like_the_console_stays_reachable_over_REST()
    {
        await using var cloud = await TestCloud.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await cloud.Put("/_console/a.json", "1")).Status);
        Assert.Equal("{\"a\":1}", (await cloud.Get("/_console.json")).Body);
    }

    [Fact]
    public async Task Account_actions_change_what_sign_in_and_token_exchange_answer()
    {
        await using var cloud = await TestCloud.StartAsync();
        var (uid, _, refresh) = await cloud.SignUpAsync("gil@example.com");
        await cloud.SignUpAsync("hana@example.com");

        async Task<string> SignIn()
        {
            var r = await cloud.SendAsync(HttpMethod.Post, cloud.Auth("/v1/accounts:signInWithPassword?key=k"),
                """{"email": "gil@example.com", "password": "secret1", "returnSecureToken": true}""");
            return r.Status == HttpStatusCode.OK ? "ok" : (string)r.Json!["error"]!["message"]!;
        }
        async Task<string> Exchange(string token)
        {
            var r = await cloud.SendAsync(HttpMethod.Post, cloud.Auth("/v1/token?key=k"),
                new JsonObject { ["grant_type"] = "refresh_token", ["refresh_token"] = token }.ToJsonString());
            return r.Status == HttpStatusCode.OK ? "ok" : (string)r.Json!["error"]!["message"]!;
        }
        string[] Uids(JsonObject listing) => listing["accounts"]!.AsArray().Select(a => (string)a!["uid"]!).ToArray();

        Assert.Equal(2, Uids(await Api(cloud, HttpMethod.Get, "accounts")).Length);
        Assert.Equal([uid], Uids(await Api(cloud, HttpMethod.Get, "accounts?q=GIL@")));
        Assert.Equal([uid], Uids(await Api(cloud, HttpMethod.Get, "accounts?q=" + uid[..8])));
        Assert.Empty(Uids(await Api(cloud, HttpMethod.Get, "accounts?q=%25"))); // LIKE wildcards are plain text

        Assert.True((bool)(await Api(cloud, HttpMethod.Post, $"accounts/{uid}/disable"))["account"]!["disabled"]!);
        Assert.Equal(("USER_DISABLED", "USER_DISABLED"), (await SignIn(), await Exchange(refresh)));
        await Api(cloud, HttpMethod.Post, $"accounts/{uid}/enable");
        Assert.Equal(("ok", "ok"), (await SignIn(), await Exchange(refresh)));

        var revoked = await Api(cloud, HttpMethod.Post, $"accounts/{uid}/revoke");
        Assert.True((long)revoked["account"]!["validSinceMs"]! > 0);
        Assert.Equal("TOKEN_EXPIRED", await Exchange(refresh));

        await Api(cloud, HttpMethod.Post, $"accounts/{uid}/reset");
        var message = (await Api(cloud, HttpMethod.Get, "messages"))["messages"]!.AsArray().Single()!;
        Assert.Equal(("gil@example.com", "PASSWORD_RESET"), ((string)message["email"]!, (string)message["kind"]!));
        Assert.StartsWith(cloud.Host.AuthUrl.ToString(), (string)message["link"]!);

        await Api(cloud, HttpMethod.Delete, $"accounts/{uid}");
        Assert.Equal("EMAIL_NOT_FOUND", await SignIn());
        Assert.Equal(HttpStatusCode.NotFound, (await Call(cloud, HttpMethod.Post, $"/_console/api/accounts/{uid}/disable")).Status);
        Assert.DoesNotContain(cloud.Log, l => l.StartsWith("Console:") && l.Contains("gil@"));
    }

    [Fact]
    public async Task The_simulator_judges_writes_as_the_server_does_without_writing()
    {
        const string rules = """
            {"rules": {
              "users": {"$uid": {".read": "auth != null", ".write": "auth.uid === $uid", "at": {".validate": "newData.val() <= now"}}},
              "bots": {".write": "auth.token.bot === true"}
            }}
            """;
        await using var cloud = await TestCloud.StartAsync(rules, o => o.BotAccountEmails.Add("bot@example.com"));
        async Task<JsonObject> Simulate(string operation, string path, string uid, string data = "") =>
            await Api(cloud, HttpMethod.Post, "rules/simulate",
                new JsonObject { ["operation"] = operation, ["path"] = path, ["uid"] = uid, ["data"] = data }.ToJsonString());

        var set = await Simulate("set", "/users/u1", "u1", """{"at": {".sv": "timestamp"}}""");
        Assert.Equal((true, "/rules/users/$uid/.write"), ((bool)set["allowed"]!, (string?)set["rule"]));
        var update = await Simulate("update", "/users", "u1", """{"u1/at": 1, "u2/at": 1}""");
        Assert.Equal((false, "/users/u2/at"), ((bool)update["allowed"]!, (string?)update["path"]));
        var future = await Simulate("set", "/users/u1/at", "u1", "99999999999999");
        Assert.Equal((false, "/rules/users/$uid/at/.validate"), ((bool)future["allowed"]!, (string?)future["rule"]));
        Assert.Equal("null", (await cloud.Get("/users.json")).Body);

        // The user's claims are those its ID token would carry: only the operator-made bot account is a bot.
        var (bot, _, _) = await cloud.SignUpAsync("bot@example.com", asOperator: true);
        var (self, _, _) = await cloud.SignUpAsync("self@example.com");
        Assert.True((bool)(await Simulate("set", "/bots/x", bot, "1"))["allowed"]!);
        Assert.False((bool)(await Simulate("set", "/bots/x", self, "1"))["allowed"]!);

        var (status, text, _) = await Call(cloud, HttpMethod.Post, "/_console/api/rules/simulate", body: """{"operation": "set", "path": "/a", "uid": "u1", "data": "{nope"}""");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("couldn't parse JSON", text);
        Assert.False((bool)(await Api(cloud, HttpMethod.Post, "rules/check", """{"rules": {".read": "nope("}}"""))["ok"]!);
    }

    [Fact]
    public async Task The_rules_page_shows_the_rules_in_force_their_source_and_the_last_failed_load()
    {
        await using var cloud = await TestCloud.StartAsync();
        var first = await Api(cloud, HttpMethod.Get, "rules");
        Assert.Equal((TestCloud.OpenRules, "the settings"), ((string)first["text"]!, (string)first["source"]!));
        Assert.Null(first["lastError"]);

        Assert.Equal(HttpStatusCode.BadRequest, (await cloud.Put("/.settings/rules.json", """{"rules": {".read": "nope("}}""")).Status);
        var failed = await Api(cloud, HttpMethod.Get, "rules");
        Assert.Equal(TestCloud.OpenRules, (string)failed["text"]!);
        Assert.Contains("/rules/.read", (string)failed["lastError"]!);

        const string closed = """{"rules": {}}""";
        Assert.Equal(HttpStatusCode.OK, (await cloud.Put("/.settings/rules.json", closed)).Status);
        var replaced = await Api(cloud, HttpMethod.Get, "rules");
        Assert.Equal(closed, (string)replaced["text"]!);
        Assert.StartsWith("replaced over REST", (string)replaced["source"]!);
        Assert.Null(replaced["lastError"]);
    }

    [Fact]
    public async Task Health_counts_writes_and_streams_and_shows_the_log()
    {
        await using var cloud = await TestCloud.StartAsync();
        var before = await Api(cloud, HttpMethod.Get, "health");
        using var stream = await cloud.OpenStreamAsync("/h.json");
        await stream.NextAsync();
        for (var i = 0; i < 3; i++) await cloud.Put($"/h/{i}.json", "1");
        var after = await Api(cloud, HttpMethod.Get, "health");

        Assert.Equal(3, (long)after["writes"]! - (long)before["writes"]!);
        Assert.Equal(1, (int)after["openStreams"]!);
        Assert.Null(after["storageBytes"]); // in memory
        Assert.Contains(after["log"]!.AsArray(), l => ((string)l!["line"]!).StartsWith("Console at http://127.0.0.1:"));
        // One sample a second is kept, so a page opened now charts the recent past: [ms, writes, streams, queued, storage].
        var first = after["history"]!.AsArray()[0]!.AsArray();
        Assert.Equal(5, first.Count);
        Assert.True((long)first[0]! <= (long)after["nowMs"]!);
    }
}
