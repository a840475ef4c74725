using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using LocalCloud;
using LocalCloud.Hosting;

/// <summary>
/// Memory against stored data: N finished matches (about 1,200 leaves each) on disk, and the cloud's live heap (after a
/// full collection) with only a working set of them in memory, against all of them hot, as a start used to load them.
/// Also the start time on that data and the latency of a read that has to thaw one cold match. The cloud runs in
/// this process, so its heap is this process's (the client side of the bench is small and measured idle).
/// </summary>
static class ColdBench
{
    const string Admin = "bench-admin";

    public static async Task RunAsync(int matches, int workingSet)
    {
        Console.WriteLine($"\n== Memory with {matches:N0} finished matches stored (~1,200 leaves each), working set {workingSet} matches");
        var dir = Path.Combine(Path.GetTempPath(), "localcloud-coldbench-" + Guid.NewGuid().ToString("N"));
        using var http = Client();
        try
        {
            var filler = await FillAsync(dir, matches);
            // The stopped cloud's server lets go of its last connections a little later: measure only once it is gone.
            for (var waited = 0; filler.IsAlive && waited < 600; waited++) { Heap(); await Task.Delay(100); }

            var (oldStartMs, oldHeap) = LoadEverything(dir);
            var baseline = Heap();
            var start = Stopwatch.StartNew();
            await using var cloud = await StartAsync(dir);
            var startMs = start.Elapsed.TotalMilliseconds;
            var coldHeap = Heap() - baseline;
            Console.WriteLine($"start: {startMs:F0} ms (loading every row, as before: {oldStartMs:F0} ms); slots hot/cold {cloud.SlotCounts}");
            Console.WriteLine($"live heap, every row loaded as a start did before (tree and writer's copy): {Bytes(oldHeap)}");
            Console.WriteLine($"live heap, nothing used yet:          {Bytes(coldHeap)}");

            async Task<double> ReadMs(int i)
            {
                var t = Stopwatch.GetTimestamp();
                (await http.GetAsync(new Uri(cloud.DatabaseUrl, $"games/g{i:D5}.json"))).EnsureSuccessStatusCode();
                return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }

            // Thaw latency: first reads of cold matches, one at a time, then the same reads hot.
            var sample = Enumerable.Range(0, workingSet).Select(i => i * (matches / workingSet)).ToList();
            await ReadMs(matches - 1); // warm up the connection and the JIT
            var cold = new List<double>();
            foreach (var i in sample) cold.Add(await ReadMs(i));
            var hot = new List<double>();
            foreach (var i in sample) hot.Add(await ReadMs(i));
            Console.WriteLine($"read of one match, cold (thawed from the rows): {Percentiles(cold)}");
            Console.WriteLine($"read of one match, hot:                        {Percentiles(hot)}");
            Console.WriteLine($"live heap, working set of {workingSet} hot:      {Bytes(Heap() - baseline)}; slots hot/cold {cloud.SlotCounts}");

            for (var i = 0; i < matches; i++) await ReadMs(i);
            Console.WriteLine($"live heap, all {matches:N0} hot (as before):  {Bytes(Heap() - baseline)}; slots hot/cold {cloud.SlotCounts}");
            var cooled = await cloud.CoolAsync(TimeSpan.Zero);
            Console.WriteLine($"live heap, after cooling {cooled:N0} slots:     {Bytes(Heap() - baseline)}; slots hot/cold {cloud.SlotCounts}");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Stores the matches through a cloud of its own, gone (and collectable) once this returns.</summary>
    static async Task<WeakReference> FillAsync(string dir, int matches)
    {
        // A client of its own: pooled connections to the stopped cloud would keep its trees reachable.
        using var http = Client();
        await using var fill = await StartAsync(dir);
        var sw = Stopwatch.StartNew();
        await Parallel.ForEachAsync(Enumerable.Range(0, matches), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, ct) =>
        {
            using var body = new StringContent(Match(i), Encoding.UTF8, "application/json");
            (await http.PutAsync(new Uri(fill.DatabaseUrl, $"games/g{i:D5}.json?print=silent"), body, ct)).EnsureSuccessStatusCode();
        });
        Console.WriteLine($"stored {matches:N0} matches in {sw.Elapsed.TotalSeconds:F1} s; file {Bytes(FolderBytes(dir))}");
        return new WeakReference(fill);
    }

    /// <summary>What a start used to do: every row into a tree, and the writer's copy of it; its time and the heap it holds.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static (double Ms, long Heap) LoadEverything(string dir)
    {
        var before = Heap();
        var sw = Stopwatch.StartNew();
        using var storage = new Storage(dir);
        var tree = storage.LoadTree(_ => { });
        var copy = tree?.DeepClone();
        var ms = sw.Elapsed.TotalMilliseconds;
        var held = Heap() - before;
        GC.KeepAlive(tree);
        GC.KeepAlive(copy);
        return (ms, held);
    }

    static HttpClient Client()
    {
        var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Admin);
        return http;
    }

    static Task<CloudHost> StartAsync(string dir) => CloudHost.StartAsync(new CloudOptions
    {
        DatabasePort = 0,
        AuthPort = 0,
        DataDir = dir,
        AdminToken = Admin,
        RulesJson = """{"rules":{}}""",
        WebConsole = false,
        ColdAfter = TimeSpan.Zero, // sweeps by hand only: the figures must not move under the bench
        Log = _ => { },
    });

    /// <summary>A finished match as the game stores one: players, settings and 290 moves of four leaves.</summary>
    static string Match(int i)
    {
        var sb = new StringBuilder(48 * 1024);
        sb.Append($$"""{"firstPlayer":{"id":"u{{i}}a","name":"Player {{i}}"},"secondPlayer":{"id":"u{{i}}b","name":"Other {{i}}"},"gameFinished":true,"winnerId":"u{{i}}a","seed":{{i * 7919}},"nturn":290,"moves":{""");
        for (var m = 0; m < 290; m++)
        {
            if (m > 0) sb.Append(',');
            sb.Append($$$"""
                "{{{m}}}":{"card":"{{{"A23456789TJQK"[m % 13]}}}{{{"shdc"[m % 4]}}}","from":{{{m % 7}}},"to":{{{(m + 3) % 7}}},"at":{{{1_700_000_000_000L + m * 1_500L}}}}
                """);
        }
        sb.Append("}}");
        return sb.ToString();
    }

    static long Heap()
    {
        for (var i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    static long FolderBytes(string dir) => new DirectoryInfo(dir).EnumerateFiles().Sum(f => f.Length);

    static string Bytes(long n) => $"{n / 1024.0 / 1024:F1} MiB";

    static string Percentiles(List<double> ms)
    {
        var s = ms.Order().ToList();
        double P(double q) => s[Math.Min(s.Count - 1, (int)(q * s.Count))];
        return $"p50 {P(0.5):F2} ms, p99 {P(0.99):F2} ms, max {s[^1]:F2} ms ({s.Count} reads)";
    }
}
