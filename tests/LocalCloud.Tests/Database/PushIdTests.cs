using LocalCloud.Database;

namespace LocalCloud.Tests.Database;

public class PushIdTests
{
    const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    [Fact]
    public void IdsEncodeTheTimeAndIncreaseWithinOneMillisecond()
    {
        var ids = new PushIds();
        var ms = 1_700_000_000_000L;
        var sameMs = Enumerable.Range(0, 1000).Select(_ => ids.Next(ms)).ToList();
        Assert.All(sameMs, id => Assert.Equal(20, id.Length));
        Assert.All(sameMs, id => Assert.All(id, c => Assert.Contains(c, Alphabet)));
        Assert.Equal(sameMs.Count, sameMs.Distinct().Count());
        Assert.Equal(sameMs, sameMs.OrderBy(x => x, StringComparer.Ordinal));

        // The first 8 characters are the milliseconds in base 64.
        long decoded = 0;
        foreach (var c in sameMs[0][..8]) decoded = decoded * 64 + Alphabet.IndexOf(c);
        Assert.Equal(ms, decoded);

        // Later time sorts later; a clock stepping back does not break the order.
        var later = ids.Next(ms + 1);
        var back = ids.Next(ms - 5000);
        Assert.True(string.CompareOrdinal(later, sameMs[^1]) > 0);
        Assert.True(string.CompareOrdinal(back, later) > 0);
    }

    [Fact]
    public async Task PushedChildrenReadBackInCreationOrder()
    {
        await using var cloud = await TestCloud.StartAsync();
        var names = new List<string>();
        for (var i = 0; i < 50; i++)
            names.Add((string)(await cloud.Post("/list.json", i.ToString())).Json!["name"]!);
        var read = (await cloud.Get("/list.json")).Json!.AsObject();
        Assert.Equal(names, read.Select(kv => kv.Key));
        Assert.Equal(Enumerable.Range(0, 50), read.Select(kv => (int)kv.Value!));
    }
}
