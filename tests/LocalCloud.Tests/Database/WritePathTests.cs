using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace LocalCloud.Tests.Database;

/// <summary>The queued, batched write path and the stored rows, against a cloud on a data folder.</summary>
public class WritePathTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "localcloud-writes-" + Guid.NewGuid().ToString("N"));
    TestCloud _cloud = null!;

    public async Task InitializeAsync() => _cloud = await Start();
    Task<TestCloud> Start() => TestCloud.StartAsync(configure: o => o.DataDir = _dir);

    public async Task DisposeAsync()
    {
        await _cloud.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    SqliteConnection OpenFile()
    {
        var c = new SqliteConnection($"Data Source={Path.Combine(_dir, "localcloud.db")};Pooling=false");
        c.Open();
        return c;
    }

    static long Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    [Fact]
    public async Task ConcurrentWritesToOneNodeApplyInOrderAndEachIsAnsweredOnce()
    {
        using var s = await _cloud.OpenStreamAsync("/counter.json");
        await s.NextDataAsync();
        // Many requests at once land in shared batches; each increment must see the one before it.
        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => _cloud.Put("/counter.json", """{".sv":{"increment":1}}""")));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Equal(Enumerable.Range(1, 200), replies.Select(r => int.Parse(r.Body)).Order());
        Assert.Equal("200", (await _cloud.Get("/counter.json")).Body);

        var seen = new List<int>();
        for (var i = 0; i < 200; i++) seen.Add(int.Parse((await s.NextDataAsync()).Data));
        Assert.Equal(Enumerable.Range(1, 200), seen);
    }

    [Fact]
    public async Task ReadsAndNewStreamsDoNotWaitForAWriteThatIsNotYetDurable()
    {
        await _cloud.Put("/slow.json", "1");
        Task<Reply> put;
        using (var blocker = OpenFile())
        {
            // Another connection holds the file's write lock, so the cloud's next commit cannot finish.
            using var tx = blocker.BeginTransaction(deferred: false);
            put = _cloud.Put("/slow.json", "2");
            // The read is answered from what is durable, while the write is still waiting.
            Assert.Equal("1", (await _cloud.Get("/slow.json")).Body);
            using (var s = await _cloud.OpenStreamAsync("/slow.json"))
                Assert.Equal(("put", "/", "1"), await s.NextDataAsync());
            Assert.False(put.IsCompleted, "the write was answered before it was stored");
            tx.Rollback();
        }
        Assert.Equal(HttpStatusCode.OK, (await put).Status);
        Assert.Equal("2", (await _cloud.Get("/slow.json")).Body);
    }

    [Fact]
    public async Task ARewrittenNodeTouchesOnlyTheRowsThatChanged()
    {
        var players = new JsonObject();
        for (var i = 0; i < 100; i++) players[$"p{i}"] = new JsonObject { ["name"] = $"n{i}", ["score"] = i };
        await _cloud.Put("/big.json", players.ToJsonString());

        using (var c = OpenFile())
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE written (path TEXT);
                CREATE TRIGGER count_inserts AFTER INSERT ON nodes BEGIN INSERT INTO written VALUES (new.path); END;
                CREATE TRIGGER count_deletes AFTER DELETE ON nodes BEGIN INSERT INTO written VALUES ('-' || old.path); END;
                """;
            cmd.ExecuteNonQuery();
        }
        players["p7"]!["score"] = 70;
        players.Remove("p8");
        players["p100"] = new JsonObject { ["name"] = "new" };
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put("/big.json", players.ToJsonString())).Status);

        using (var c = OpenFile())
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT path FROM written ORDER BY path";
            var written = new List<string>();
            using (var r = cmd.ExecuteReader()) while (r.Read()) written.Add(r.GetString(0));
            Assert.Equal(["-/big/p8/name", "-/big/p8/score", "/big/p100/name", "/big/p7/score"], written);

            // The rows below a node are a range of the primary key, not a scan.
            cmd.CommandText = "EXPLAIN QUERY PLAN DELETE FROM nodes WHERE path > '/big' || '/' AND path < '/big' || '0'";
            using var plan = cmd.ExecuteReader();
            Assert.True(plan.Read());
            Assert.StartsWith("SEARCH", plan.GetString(3));
        }
    }

    [Fact]
    public async Task StoredRowsReloadToTheSameTreeAfterEveryKindOfReplacement()
    {
        // Each write replaces something of a different shape; the file must agree with the live tree after each.
        (string Method, string Path, string? Body)[] writes =
        [
            ("PUT", "/", "7"),                                        // a primitive at the root
            ("PUT", "/a/b", """{"c":1,"d":{"e":2}}"""),               // an object below a primitive root
            ("PUT", "/a/b/d", "3"),                                   // an object replaced by a primitive
            ("PUT", "/a/b/d/f", "4"),                                 // a primitive replaced by an object from below
            ("PATCH", "/a", """{"b/c":null,"x":[1,2],"y":"s"}"""),   // a deep multi-path update
            ("PUT", "/a/x", """{"0":1,"1":2}"""),                     // the same value again
            ("DELETE", "/a/b", null),                                 // a subtree removed
            ("PUT", "/a", """{"y":"t","z":{"w":true}}"""),            // a node replaced whole
        ];
        foreach (var (method, path, body) in writes)
        {
            var reply = await _cloud.SendAsync(new HttpMethod(method), _cloud.Db(path + ".json"), body, admin: true);
            Assert.True(reply.Status == HttpStatusCode.OK, $"{method} {path}: {reply.Body}");
            var live = (await _cloud.Get("/.json")).Body;
            await _cloud.DisposeAsync();
            _cloud = await Start();
            Assert.Equal(live, (await _cloud.Get("/.json")).Body);
        }
        Assert.Equal("""{"a":{"y":"t","z":{"w":true}}}""", (await _cloud.Get("/.json")).Body);
    }

    [Fact]
    public async Task AFailedBatchAnswersItsOwnRequestsAndLeavesNoTrace()
    {
        await _cloud.Put("/n.json", "1");
        using (var c = OpenFile())
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON nodes WHEN new.path LIKE '/fail%' BEGIN SELECT RAISE(ABORT, 'refused'); END;";
            cmd.ExecuteNonQuery();
        }
        var failed = await _cloud.Patch("/.json", """{"n":{".sv":{"increment":10}},"fail":true}""");
        Assert.Equal((HttpStatusCode.InternalServerError, "Internal error; nothing was written."), (failed.Status, failed.Error));
        Assert.Contains(_cloud.Log, line => line.StartsWith("Database write failed") && line.Contains("refused"));

        // The writer starts again from what is durable: the failed increment is not counted.
        Assert.Equal("2", (await _cloud.Put("/n.json", """{".sv":{"increment":1}}""")).Body);
        Assert.Equal("""{"n":2}""", (await _cloud.Get("/.json")).Body);
        await _cloud.DisposeAsync();
        _cloud = await Start();
        Assert.Equal("""{"n":2}""", (await _cloud.Get("/.json")).Body);
    }
}
