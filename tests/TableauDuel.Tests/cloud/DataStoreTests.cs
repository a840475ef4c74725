using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Cloud;

public class DataStoreTests
{
    sealed class Outcome
    {
        public string? body, etag, failed, pushed;
        public bool succeeded, done;
    }

    static Outcome Read(CloudTestKit kit, string path)
    {
        var o = new Outcome();
        kit.store.GetData(path, (b, e) => { o.body = b; o.etag = e; o.done = true; }, m => { o.failed = m; o.done = true; });
        kit.StepUntil(() => o.done, "GET " + path);
        return o;
    }

    static Outcome Put(CloudTestKit kit, string path, string data, string etag)
    {
        var o = new Outcome();
        kit.store.PutData(path, data, etag, m => { o.failed = m; o.done = true; }, () => { o.succeeded = true; o.done = true; });
        kit.StepUntil(() => o.done, "PUT " + path);
        return o;
    }

    [Fact]
    public async Task MissingNodeReadsAsNullAndItsTagGuardsAConditionalWrite()
    {
        await using var kit = await CloudTestKit.StartAsync();
        kit.login.token = await kit.SignUpAnonymouslyAsync();

        var missing = Read(kit, "/user/u1/account");
        Assert.Equal("null", missing.body);
        Assert.False(string.IsNullOrEmpty(missing.etag));

        var first = Put(kit, "/user/u1/account", """{"coins":1}""", missing.etag!);
        Assert.True(first.succeeded);

        // a second writer still holding the old tag is refused with the current value
        var stale = Put(kit, "/user/u1/account", """{"coins":2}""", missing.etag!);
        Assert.False(stale.succeeded);
        Assert.Equal("""{"coins":1}""", stale.failed?.Replace(" ", ""));
        Assert.True(kit.Logged("Net write failed 412: "));

        var now = Read(kit, "/user/u1/account");
        Assert.Equal("""{"coins":1}""", now.body);
        Assert.NotEqual(missing.etag, now.etag);
        Assert.True(Put(kit, "/user/u1/account", """{"coins":3}""", now.etag!).succeeded);

        // without a tag the write always overwrites
        Assert.True(Put(kit, "/user/u1/account", """{"coins":4}""", "").succeeded);
        Assert.Equal("""{"coins":4}""", Read(kit, "/user/u1/account").body);

        // a patch merges children
        var patched = new Outcome();
        kit.store.PatchData("/user/u1/account", """{"gems":5}""", "", null, () => patched.done = true);
        kit.StepUntil(() => patched.done, "PATCH");
        Assert.Equal("""{"coins":4,"gems":5}""", Read(kit, "/user/u1/account").body);
    }

    [Fact]
    public async Task PushAnswersTheNewKeyOrEmptyOnFailure()
    {
        await using var kit = await CloudTestKit.StartAsync();
        kit.login.token = await kit.SignUpAnonymouslyAsync();

        var ok = new Outcome();
        kit.store.PushData("/chat/g1/messages", "\"Ann: hi\"", id => { ok.pushed = id; ok.done = true; });
        kit.StepUntil(() => ok.done, "push");
        Assert.Equal(20, ok.pushed!.Length);
        Assert.True(kit.Logged("Push succeeded: " + ok.pushed));
        Assert.Equal("\"Ann: hi\"", Read(kit, "/chat/g1/messages/" + ok.pushed).body);

        // refused by the rules: no token
        kit.login.token = "";
        var refused = new Outcome();
        kit.store.PushData("/chat/g1/messages", "\"x\"", id => { refused.pushed = id; refused.done = true; });
        kit.StepUntil(() => refused.done, "refused push");
        Assert.Equal("", refused.pushed);
        Assert.True(kit.Logged("Error in write"));

        // a path that breaks the key rules never reaches the server and still answers ""
        var invalid = new Outcome();
        kit.store.PushData(DbPaths.ChatMessages("bad.id"), "\"x\"", id => { invalid.pushed = id; invalid.done = true; });
        kit.StepUntil(() => invalid.done, "invalid push");
        Assert.Equal("", invalid.pushed);
    }

    [Fact]
    public async Task FailedReadsAndWritesReportThroughTheirHandlers()
    {
        await using var kit = await CloudTestKit.StartAsync();
        // no token: the rules refuse everything
        var read = Read(kit, "/user/u1/account");
        Assert.Equal("HTTP error", read.failed);
        Assert.Null(read.body);
        Assert.True(kit.Logged("ERROR IN HTTP"));

        var write = Put(kit, "/user/u1/account", "1", "");
        Assert.False(write.succeeded);
        Assert.Contains("Permission denied", write.failed);
        Assert.True(kit.Logged("Error in write, code 401: "));

        // a read without a failure handler that fails only logs; the frame loop carries on
        int before = kit.log.Count;
        kit.store.GetData("/user/u1/account", (_, _) => Assert.Fail("callback on a failed read"));
        kit.StepUntil(() => { lock (kit.log) return kit.log.Skip(before).Any(l => l.Contains("ERROR IN HTTP")); }, "the read's log line");
    }

    [Fact]
    public async Task RequestsCarryTheCurrentTokenAndTheBotsTokenFirst()
    {
        await using var kit = await CloudTestKit.StartAsync();
        var bot = new TokenBox { token = "bot-token" };
        kit.login.token = "login-token";
        Assert.Equal("?auth=login-token", kit.store.authstring);
        kit.store.botController = bot;
        Assert.Equal("?auth=bot-token", kit.store.authstring);
        // read anew for every request
        bot.token = "bot-token-2";
        Assert.EndsWith(".json?auth=bot-token-2", kit.store.BuildUrl("/games/g1", kit.store.authstring));
        // path segments are escaped; the structure of the URL cannot be changed through a key
        Assert.EndsWith("/search/user/a%20b%3Fc%26d.json", kit.store.BuildUrl("/search/user/a b?c&d", ""));
        Assert.Null(kit.store.BuildUrl("/search/user/../x", ""));
    }

    [Fact]
    public async Task WriteAnsweredWithAnotherSuccessStatusIsAFailure()
    {
        // A server that answers 204 (as "print=silent" does): only 200 counts as success.
        await using var server = new Platform.RawHttpServer(async (head, s, ct) =>
        {
            await Task.Delay(10, ct);
            await Platform.RawHttpServer.Write(s, "HTTP/1.1 204 No Content\r\nConnection: close\r\n\r\n", ct);
        });
        var host = new TestHost();
        var store = host.NewObject("ds").AddComponent(new DataStore
        {
            config = new CloudConfig { databaseUrl = server.url },
        });
        var o = new Outcome();
        store.PutData("/a", "1", "", m => { o.failed = m; o.done = true; }, () => { o.succeeded = true; o.done = true; });
        Assert.True(host.StepUntilReal(() => o.done, TimeSpan.FromSeconds(10)));
        Assert.False(o.succeeded);
        Assert.Equal("", o.failed);
        lock (server.requests) Assert.DoesNotContain("if-match", server.requests[0], StringComparison.OrdinalIgnoreCase);
        SceneObject.DestroyImmediate(store.sceneObject);
    }
}
