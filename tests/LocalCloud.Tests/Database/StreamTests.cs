using System.Net;

namespace LocalCloud.Tests.Database;

public class StreamTests : IAsyncLifetime
{
    TestCloud _cloud = null!;
    public async Task InitializeAsync() => _cloud = await TestCloud.StartAsync();
    public async Task DisposeAsync() => await _cloud.DisposeAsync();

    [Fact]
    public async Task FirstEventIsTheWholeValueThenChangesRelativeToTheNode()
    {
        await _cloud.Put("/g/m.json", """{"a":1,"b":{"c":2}}""");
        using var s = await _cloud.OpenStreamAsync("/g/m.json");
        Assert.Equal(HttpStatusCode.OK, s.Status);
        Assert.Equal(("put", "/", """{"a":1,"b":{"c":2}}"""), await s.NextDataAsync());

        await _cloud.Put("/g/m/b/c.json", "3");
        Assert.Equal(("put", "/b/c", "3"), await s.NextDataAsync());

        await _cloud.Patch("/g/m/b.json", """{"d":4,"e":"x"}""");
        Assert.Equal(("patch", "/b", """{"d":4,"e":"x"}"""), await s.NextDataAsync());

        await _cloud.Patch("/g/m.json", """{"a":null}""");
        Assert.Equal(("patch", "/", """{"a":null}"""), await s.NextDataAsync());

        await _cloud.Delete("/g/m/b/d.json");
        Assert.Equal(("put", "/b/d", "null"), await s.NextDataAsync());

        // Writes elsewhere are not delivered; a write above the node arrives as a put of its new value.
        await _cloud.Put("/g/other.json", "1");
        await _cloud.Put("/g.json", """{"m":{"z":9}}""");
        Assert.Equal(("put", "/", """{"z":9}"""), await s.NextDataAsync());

        await _cloud.Delete("/g.json");
        Assert.Equal(("put", "/", "null"), await s.NextDataAsync());
    }

    [Fact]
    public async Task MissingNodeStartsAsNullAndPushesArriveAtTheirKey()
    {
        using var s = await _cloud.OpenStreamAsync("/chat/x/messages.json");
        Assert.Equal(("put", "/", "null"), await s.NextDataAsync());
        var name = (string)(await _cloud.Post("/chat/x/messages.json", "\"hi\"")).Json!["name"]!;
        Assert.Equal(("put", "/" + name, "\"hi\""), await s.NextDataAsync());
        // A multi-path patch from above that touches the node as a whole comes as one put of the node.
        await _cloud.Patch("/chat/x.json", """{"messages/a":"1","messages/b":"2","read":3}""");
        var e = await s.NextDataAsync();
        Assert.Equal(("put", "/"), (e.Name, e.Path));
        Assert.Contains("\"a\":\"1\"", e.Data);
    }

    [Fact]
    public async Task BurstsArriveInWriteOrderOnEveryStream()
    {
        var streams = new List<SseReader>();
        for (var i = 0; i < 5; i++) streams.Add(await _cloud.OpenStreamAsync("/burst.json"));
        foreach (var s in streams) Assert.Equal(("put", "/", "null"), await s.NextDataAsync());

        const int writes = 200;
        // Several writers at once: the order the server applied is the order every stream must see.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
        {
            for (var i = w; i < writes; i += 4) await _cloud.Put("/burst/n.json", i.ToString());
        })));
        var seen = new List<List<string>>();
        foreach (var s in streams)
        {
            var values = new List<string>();
            for (var i = 0; i < writes; i++) values.Add((await s.NextDataAsync()).Data);
            seen.Add(values);
        }
        Assert.All(seen, v => Assert.Equal(seen[0], v));
        Assert.Equal((await _cloud.Get("/burst/n.json")).Body, seen[0][^1]);
        foreach (var s in streams) s.Dispose();
    }

    [Fact]
    public async Task KeepAlivesArriveAtTheConfiguredInterval()
    {
        await using var cloud = await TestCloud.StartAsync(configure: o => o.KeepAliveInterval = TimeSpan.FromMilliseconds(200));
        using var s = await cloud.OpenStreamAsync("/k.json");
        await s.NextDataAsync();
        var e = await s.NextAsync(skipKeepAlive: false, timeoutMs: 5000);
        Assert.Equal(("keep-alive", "null"), e);
    }

    [Fact]
    public async Task AnExpiringTokenRevokesTheStreamWhichThenCloses()
    {
        await using var cloud = await TestCloud.StartAsync("""{"rules":{".read":"auth != null"}}""", o => o.IdTokenLifetime = TimeSpan.FromSeconds(2));
        var (_, token, _) = await cloud.SignUpAsync("expiring@example.com");
        using var s = await cloud.OpenStreamAsync("/n.json?auth=" + token, admin: false);
        Assert.Equal(HttpStatusCode.OK, s.Status);
        await s.NextDataAsync();
        Assert.Equal(("auth_revoked", "\"credential is no longer valid\""), await s.NextAsync(timeoutMs: 10_000));
        Assert.Null(await s.NextAsync());

        // The expired token now counts as signed out.
        var read = await cloud.Get("/n.json?auth=" + token, admin: false);
        Assert.Equal((HttpStatusCode.Unauthorized, "Permission denied"), (read.Status, read.Error));
    }

    [Fact]
    public async Task StreamIsCancelledWhenTheRulesStopAllowingTheRead()
    {
        const string rules = """
            {"rules": {"room": {
              ".read": "auth != null && data.child('members/' + auth.uid).val() === true",
              ".write": true }}}
            """;
        await using var cloud = await TestCloud.StartAsync(rules);
        var (uid, token, _) = await cloud.SignUpAsync("member@example.com");
        await cloud.Put("/room.json", $$"""{"members":{"{{uid}}":true},"topic":"t"}""");

        using var denied = await cloud.OpenStreamAsync("/room.json", admin: false);
        Assert.Equal(HttpStatusCode.Unauthorized, denied.Status);

        using var s = await cloud.OpenStreamAsync("/room.json?auth=" + token, admin: false);
        await s.NextDataAsync();
        await cloud.Put("/room/topic.json", "\"u\"");
        Assert.Equal(("put", "/topic", "\"u\""), await s.NextDataAsync());
        await cloud.Delete($"/room/members/{uid}.json");
        Assert.Equal(("cancel", "\"Permission denied.\""), await s.NextAsync());
        Assert.Null(await s.NextAsync());
    }

    [Fact]
    public async Task ClosedStreamsAreForgotten()
    {
        var s = await _cloud.OpenStreamAsync("/f.json");
        await s.NextDataAsync();
        Assert.Equal(1, _cloud.Host.OpenStreams);
        s.Dispose();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (_cloud.Host.OpenStreams > 0 && DateTime.UtcNow < deadline)
        {
            await _cloud.Put("/f.json", "1"); // a write makes a dead connection show itself
            await Task.Delay(20);
        }
        Assert.True(_cloud.Host.OpenStreams == 0, "the server still holds the closed stream");
    }

    [Fact]
    public async Task StoppingTheHostEndsOpenStreams()
    {
        var cloud = await TestCloud.StartAsync();
        using var s = await cloud.OpenStreamAsync("/x.json");
        await s.NextDataAsync();
        var stop = cloud.Host.StopAsync();
        Assert.Null(await s.NextAsync());
        Assert.True(await Task.WhenAny(stop, Task.Delay(10_000)) == stop, "the host did not stop while a stream was open");
        await cloud.DisposeAsync();
    }

    [Fact]
    public void AStreamFarBehindIsClosedInsteadOfGrowingWithoutBound()
    {
        var s = new LocalCloud.Database.EventStream { Path = [], Auth = null, Admin = true, ExpiresMs = long.MaxValue };
        for (var i = 0; i < LocalCloud.Database.EventStream.MaxQueued; i++) s.Send([1]);
        Assert.False(s.Closed);
        s.Send([1]);
        Assert.True(s.Closed && s.Overflowed);

        // Bounded in bytes too; a single frame above the bound still goes out on its own.
        var big = new LocalCloud.Database.EventStream { Path = [], Auth = null, Admin = true, ExpiresMs = long.MaxValue };
        var half = new byte[LocalCloud.Database.EventStream.MaxQueuedBytes / 2 + 1];
        big.Send(new byte[LocalCloud.Database.EventStream.MaxQueuedBytes + 1]);
        Assert.True(big.TryRead(out _));
        big.Send(half);
        Assert.False(big.Closed);
        big.Send(half);
        Assert.True(big.Closed && big.Overflowed);
    }

    [Fact]
    public async Task AMultiPathPatchIsOnePatchEventAboveItsBaseAndAPutBelowIt()
    {
        await _cloud.Put("/m.json", """{"u":{"moves":{"0":"a"},"nturn":1},"other":1}""");
        using var above = await _cloud.OpenStreamAsync("/m.json");
        using var below = await _cloud.OpenStreamAsync("/m/u/moves.json");
        using var aside = await _cloud.OpenStreamAsync("/m/other.json");
        await above.NextDataAsync();
        await below.NextDataAsync();
        await aside.NextDataAsync();

        await _cloud.Patch("/m/u.json", """{"moves/1":"b","nturn":2}""");
        // Only the new child travels, keyed by its path below the patched node.
        Assert.Equal(("patch", "/u", """{"moves/1":"b","nturn":2}"""), await above.NextDataAsync());
        Assert.Equal(("put", "/1", "\"b\""), await below.NextDataAsync());

        await _cloud.Put("/m/other.json", "2");
        Assert.Equal(("put", "/", "2"), await aside.NextDataAsync());
        Assert.Equal("""{"other":2,"u":{"moves":["a","b"],"nturn":2}}""", (await _cloud.Get("/m.json")).Body);
    }
}
