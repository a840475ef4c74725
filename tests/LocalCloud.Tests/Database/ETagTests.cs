using System.Net;

namespace LocalCloud.Tests.Database;

public class ETagTests : IAsyncLifetime
{
    TestCloud _cloud = null!;
    public async Task InitializeAsync() => _cloud = await TestCloud.StartAsync();
    public async Task DisposeAsync() => await _cloud.DisposeAsync();

    static readonly (string, string) AskTag = ("X-Firebase-ETag", "true");

    [Fact]
    public async Task ReadsReturnTagsOnlyWhenAskedAndAbsentNodesHaveNullETag()
    {
        Assert.Null((await _cloud.Get("/e.json")).ETag);
        Assert.Equal("null_etag", (await _cloud.Get("/e.json", true, AskTag)).ETag);
        await _cloud.Put("/e.json", """{"a":1}""");
        var tag = (await _cloud.Get("/e.json", true, AskTag)).ETag!;
        Assert.Equal(28, tag.Length);
        // The tag follows the value, not the write that produced it.
        await _cloud.Put("/e.json", """{"a":2}""");
        await _cloud.Put("/e.json", """{"a":1}""");
        Assert.Equal(tag, (await _cloud.Get("/e.json", true, AskTag)).ETag);
    }

    [Fact]
    public async Task ConditionalWriteAppliesOnlyOnAMatchingTag()
    {
        await _cloud.Put("/acct.json", """{"coins":1}""");
        var tag = (await _cloud.Get("/acct.json", true, AskTag)).ETag!;

        var ok = await _cloud.Put("/acct.json", """{"coins":2}""", true, ("if-match", tag));
        Assert.Equal(HttpStatusCode.OK, ok.Status);
        Assert.NotNull(ok.ETag);
        Assert.NotEqual(tag, ok.ETag);

        // The stale tag now fails: 412 with the current value and its tag, nothing changed.
        var stale = await _cloud.Put("/acct.json", """{"coins":99}""", true, ("if-match", tag));
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.Status);
        Assert.Equal("""{"coins":2}""", stale.Body);
        Assert.Equal(ok.ETag, stale.ETag);
        Assert.Equal("""{"coins":2}""", (await _cloud.Get("/acct.json")).Body);

        var delete = await _cloud.Delete("/acct.json", true, ("if-match", tag));
        Assert.Equal(HttpStatusCode.PreconditionFailed, delete.Status);
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Delete("/acct.json", true, ("if-match", ok.ETag!))).Status);
    }

    [Fact]
    public async Task NullETagMeansOnlyIfAbsent()
    {
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put("/once.json", "1", true, ("if-match", "null_etag"))).Status);
        var second = await _cloud.Put("/once.json", "2", true, ("if-match", "null_etag"));
        Assert.Equal((HttpStatusCode.PreconditionFailed, "1"), (second.Status, second.Body));
    }

    [Fact]
    public async Task OfWritersRacingOnOneTagExactlyOneWins()
    {
        await _cloud.Put("/race.json", """{"n":0}""");
        for (var round = 0; round < 5; round++)
        {
            var tag = (await _cloud.Get("/race.json", true, AskTag)).ETag!;
            var writers = Enumerable.Range(0, 8)
                .Select(i => _cloud.Put("/race.json", $$"""{"n":{{round}},"by":{{i}}}""", true, ("if-match", tag)));
            var results = await Task.WhenAll(writers);
            Assert.Equal(1, results.Count(r => r.Status == HttpStatusCode.OK));
            Assert.Equal(7, results.Count(r => r.Status == HttpStatusCode.PreconditionFailed));
            var winner = results.Single(r => r.Status == HttpStatusCode.OK);
            Assert.Equal(winner.Body, (await _cloud.Get("/race.json")).Body);
        }
    }

    [Fact]
    public async Task IfNoneMatchOnAnUnchangedNodeAnswers304()
    {
        await _cloud.Put("/c.json", "5");
        var tag = (await _cloud.Get("/c.json", true, AskTag)).ETag!;
        Assert.Equal(HttpStatusCode.NotModified, (await _cloud.Get("/c.json", true, ("if-none-match", tag))).Status);
        await _cloud.Put("/c.json", "6");
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Get("/c.json", true, ("if-none-match", tag))).Status);
    }
}
