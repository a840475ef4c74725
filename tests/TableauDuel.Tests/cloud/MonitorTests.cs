using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Cloud;

public class MonitorTests
{
    /// <summary>Every tree a monitor delivered, as JSON text with keys sorted (the server orders keys its own way).</summary>
    sealed class Deliveries
    {
        public readonly List<string> trees = new();
        public void Take(object? tree) => trees.Add(Canon(tree));
        public string? last => trees.Count > 0 ? trees[^1] : null;
        public bool LastIs(string json) => last == Canon(JsonTree.Parse(json));
    }

    static string Canon(object? tree) => JsonTree.Write(Sorted(tree));

    static object? Sorted(object? tree) => tree switch
    {
        Dictionary<string, object?> map => new SortedDictionary<string, object?>(map.ToDictionary(p => p.Key, p => Sorted(p.Value)), StringComparer.Ordinal),
        List<object?> list => list.Select(Sorted).ToList(),
        _ => tree,
    };

    static void Write(CloudTestKit kit, string method, string path, string data)
    {
        bool done = false;
        if (method == "PUT") kit.store.PutData(path, data, "", m => Assert.Fail("write failed: " + m), () => done = true);
        else kit.store.PatchData(path, data, "", m => Assert.Fail("write failed: " + m), () => done = true);
        kit.StepUntil(() => done, method + " " + path);
    }

    [Fact]
    public async Task MonitorAppliesPutAndPatchEventsToItsTree()
    {
        await using var kit = await CloudTestKit.StartAsync();
        kit.login.token = await kit.SignUpAnonymouslyAsync();
        var seen = new Deliveries();
        var monitor = (DataStore.MonitorRemote)kit.store.MonitorData("/games/g1", seen.Take);
        Assert.Contains(monitor, kit.store.monitors);
        Assert.True(kit.Logged("START MONITORING: /games/g1"));

        // the first event is the node's whole value: null for a missing node
        kit.StepUntil(() => seen.trees.Count == 1 && monitor.isConnected, "the first delivery");
        Assert.Equal("null", seen.last);
        Assert.True(kit.Logged("Opened data connection /games/g1 in "));

        Write(kit, "PUT", "/games/g1/updates", """{"turn":1,"moves":[3]}""");
        kit.StepUntil(() => seen.LastIs("""{"updates":{"turn":1,"moves":[3]}}"""), "the put");
        Write(kit, "PATCH", "/games/g1", """{"firstPlayer":{"name":"Ann"},"updates/turn":2}""");
        kit.StepUntil(() => seen.LastIs("""{"updates":{"turn":2,"moves":[3]},"firstPlayer":{"name":"Ann"}}"""), "the patch");
        Assert.True(kit.Logged("GOT STREAM MESSAGE FOR /games/g1: "));

        // a removal arrives as null; callers treat a null entry as absent
        Write(kit, "PUT", "/games/g1/firstPlayer", "null");
        kit.StepUntil(() => seen.last?.Contains("Ann") == false, "the removal");

        monitor.Close();
        Assert.Empty(kit.store.monitors);
        int count = seen.trees.Count;
        Write(kit, "PUT", "/games/g1/updates", """{"turn":9}""");
        kit.host.Step(5);
        Assert.Equal(count, seen.trees.Count);
    }

    [Fact]
    public async Task NoticesFromAReplacedStreamAreIgnored()
    {
        await using var kit = await CloudTestKit.StartAsync();
        kit.login.token = await kit.SignUpAnonymouslyAsync();
        var seen = new Deliveries();
        var monitor = (DataStore.MonitorRemote)kit.store.MonitorData("/lobby", seen.Take);
        kit.StepUntil(() => monitor.isConnected && seen.trees.Count == 1, "the first stream");
        var old = monitor.currentStream!;

        kit.store.RefreshConnections();
        Assert.False(monitor.isConnected);
        Assert.NotSame(old, monitor.currentStream);
        kit.StepUntil(() => monitor.isConnected && seen.trees.Count == 2, "the second stream");

        // late notices of the first stream, as they could still sit in the main-thread queue
        int errors = kit.store.dataErrors;
        monitor.OnStreamError(old, "late");
        monitor.OnStreamClosed(old);
        monitor.OnStreamEvent(old, new DataStore.MonitorRemote.StreamState(), "put", """{"path":"/","data":{"stale":true}}""");
        Assert.Equal(errors, kit.store.dataErrors);
        Assert.True(monitor.isConnected);
        kit.host.Step(3);
        Assert.Equal(2, seen.trees.Count);

        // damaged event data on the current stream is logged and changes nothing
        var current = monitor.currentStream!;
        var state = monitor.currentState!;
        monitor.OnStreamEvent(current, state, "put", "{oops");
        monitor.OnStreamEvent(current, state, "put", "[1]");
        monitor.OnStreamEvent(current, state, "patch", """{"data":{"x":1}}""");
        Assert.True(kit.Logged("JSON Parse error in stream"));
        Assert.True(kit.Logged("Could not convert JSON to dict in stream"));
        Assert.Equal(2, seen.trees.Count);
        // a valid event on the current stream is applied
        monitor.OnStreamEvent(current, state, "patch", """{"path":"/","data":{"x":1}}""");
        Assert.True(seen.LastIs("""{"x":1}"""));
    }

    [Fact]
    public async Task StreamErrorsAreCountedAndTheStreamReopensWhenTheServerIsBack()
    {
        var dir = Path.Combine(Path.GetTempPath(), "td-cloud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            await using var kit = await CloudTestKit.StartAsync(CloudTestKit.OpenRules, dataDir: dir);
            kit.store.monitorRetryDelayMax = 0.2f;
            var seen = new Deliveries();
            Write(kit, "PUT", "/messaging/u1", """{"g1":{"turn":1}}""");
            var monitor = kit.store.MonitorData("/messaging/u1", seen.Take);
            kit.StepUntil(() => seen.LastIs("""{"g1":{"turn":1}}"""), "the first delivery");

            await kit.RestartAsync(async () =>
            {
                // while the server is away the stream keeps being reopened and every failure counts
                kit.StepUntil(() => kit.store.dataErrors > 10, "more than 10 stream errors");
                Assert.False(monitor.isConnected);
                Assert.True(kit.Logged("Monitor data error: "));
                await Task.CompletedTask;
            });

            int before = seen.trees.Count;
            kit.StepUntil(() => monitor.isConnected && seen.trees.Count > before, "the stream to reopen");
            Assert.True(seen.LastIs("""{"g1":{"turn":1}}"""));
            Write(kit, "PUT", "/messaging/u1/g1/turn", "2");
            kit.StepUntil(() => seen.LastIs("""{"g1":{"turn":2}}"""), "a delivery after the restart");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public async Task AuthRevokedCountsOnlyForTheTokenStillInUse()
    {
        await using var kit = await CloudTestKit.StartAsync(tokenLifetime: TimeSpan.FromSeconds(2));
        kit.login.token = await kit.SignUpAnonymouslyAsync();
        var stale = kit.store.MonitorData("/lobby", null);
        kit.StepUntil(() => stale.isConnected, "the stale stream");
        // the token is replaced without reopening: the revocation of the older one is ignored
        kit.login.token = "replaced-token";
        kit.StepUntil(() => kit.Logged("Monitor credential revoked: /lobby (token already replaced; ignored)"), "the older token to expire");
        Assert.False(kit.store.authRevoked);
        stale.Close();

        kit.login.token = await kit.SignUpAnonymouslyAsync();
        var current = kit.store.MonitorData("/challengers", null);
        kit.StepUntil(() => current.isConnected, "the current stream");
        kit.StepUntil(() => kit.store.authRevoked, "auth_revoked on the current token");
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0.1f)]
    [InlineData(3, 0.2f)]
    [InlineData(5, 0.8f)]
    [InlineData(7, 2f)]
    [InlineData(1000, 2f)]
    public void ReopeningBacksOffAfterTheFirstFailure(int failures, float delay) =>
        Assert.Equal(delay, DataStore.MonitorRemote.RetryDelay(failures, 2f), 3);

    [Fact]
    public async Task AClientWithAllItsStreamsOpenLeavesAnotherClientsStreamsAlone()
    {
        await using var kit = await CloudTestKit.StartAsync(CloudTestKit.OpenRules);
        // Two clients of one process (the two-client harness, the load driver): the first fills its limit.
        var busy = Enumerable.Range(0, DataStore.MaxStreamsPerServer).Select(i => kit.store.MonitorData($"/busy/n{i}", null)).ToList();
        kit.StepUntil(() => busy.All(m => m.isConnected), "the first client's streams");
        var other = kit.host.NewObject("OtherStore").AddComponent(new DataStore { config = kit.Config(), loginController = new TokenBox() });
        var seen = new Deliveries();
        var monitor = other.MonitorData("/other", seen.Take);
        kit.StepUntil(() => monitor.isConnected && seen.trees.Count == 1, "the second client's stream");
        Write(kit, "PUT", "/other", "5");
        kit.StepUntil(() => seen.LastIs("5"), "a delivery on the second client's stream");
        foreach (var m in busy) m.Close();
        monitor.Close();
    }
}
