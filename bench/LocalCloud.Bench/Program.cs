using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using LocalCloud;

// Local cloud benchmarks, run by hand:
//   dotnet run -c Release --project bench/LocalCloud.Bench [-- --seconds S --streams N] [--queries-only]
// Small writes per second (durable, on disk), delivery latency from a write to N streams, memory per open stream,
// and ordering queries over a node of 100,000 children.
var seconds = 5;
var maxStreams = 2000;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--seconds") seconds = int.Parse(args[i + 1]);
    if (args[i] == "--streams") maxStreams = int.Parse(args[i + 1]);
}
var queriesOnly = args.Contains("--queries-only");

const string admin = "bench-admin";
var dir = Path.Combine(Path.GetTempPath(), "localcloud-bench-" + Guid.NewGuid().ToString("N"));
await using var host = await CloudHost.StartAsync(new CloudOptions
{
    DatabasePort = 0, AuthPort = 0, DataDir = dir, AdminToken = admin, RulesJson = """{"rules":{".read":true,".write":true,"bench":{"big":{".indexOn":["score","name"]}}}}""", Log = _ => { },
});
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 });
http.DefaultRequestHeaders.Authorization = new("Bearer", admin);
Console.WriteLine($"local cloud at {host.DatabaseUrl}, data in {dir}, {Environment.ProcessorCount} cores");

await Queries();
if (queriesOnly)
{
    await host.StopAsync();
    try { Directory.Delete(dir, true); } catch (IOException) { }
    return;
}

foreach (var writers in new[] { 1, 8, 32 })
{
    var count = 0L;
    var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * seconds;
    await Task.WhenAll(Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
    {
        var n = 0;
        while (Stopwatch.GetTimestamp() < until)
        {
            using var res = await http.PutAsync(new Uri(host.DatabaseUrl, $"bench/writes/w{w}.json"), new StringContent((n++).ToString()));
            res.EnsureSuccessStatusCode();
            Interlocked.Increment(ref count);
        }
    })));
    Console.WriteLine($"small writes, {writers,2} writers: {count / (double)seconds,8:F0} per second (durable: committed before each answer)");
}

foreach (var n in new[] { 1, 100, 1000 })
{
    var streams = await OpenStreams(n, $"bench/latency{n}");
    var latencies = new List<double>();
    for (var seq = 1; seq <= 50; seq++)
    {
        var start = Stopwatch.GetTimestamp();
        foreach (var s in streams) s.Expect(seq);
        using (var res = await http.PutAsync(new Uri(host.DatabaseUrl, $"bench/latency{n}.json"), new StringContent(seq.ToString())))
            res.EnsureSuccessStatusCode();
        foreach (var s in streams)
        {
            var arrived = await s.WaitAsync();
            latencies.Add((arrived - start) * 1000.0 / Stopwatch.Frequency);
        }
    }
    latencies.Sort();
    Console.WriteLine($"delivery to {n,4} streams: p50 {latencies[latencies.Count / 2]:F2} ms, p99 {latencies[(int)(latencies.Count * 0.99)]:F2} ms (write sent to event read, 50 writes)");
    foreach (var s in streams) s.Dispose();
}

{
    await Task.Delay(500);
    GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
    var proc = Process.GetCurrentProcess();
    proc.Refresh();
    var before = proc.PrivateMemorySize64;
    var heapBefore = GC.GetTotalMemory(true);
    var streams = await OpenStreams(maxStreams, "bench/many");
    GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
    proc.Refresh();
    var after = proc.PrivateMemorySize64;
    var heapAfter = GC.GetTotalMemory(true);
    foreach (var s in streams) s.Expect(1);
    using (var res = await http.PutAsync(new Uri(host.DatabaseUrl, "bench/many.json"), new StringContent("1"))) res.EnsureSuccessStatusCode();
    foreach (var s in streams) await s.WaitAsync();
    Console.WriteLine($"{maxStreams} open streams, all received a write; per stream: {(after - before) / (double)maxStreams / 1024:F1} KiB private memory, " +
        $"{(heapAfter - heapBefore) / (double)maxStreams / 1024:F1} KiB managed heap (server and the bench's raw-socket client together)");
    foreach (var s in streams) s.Dispose();
}
await host.StopAsync();
try { Directory.Delete(dir, true); } catch (IOException) { }

// A node of 100,000 children, each {"score": 0..999, "name": "playerN"}; each query 30 times, the first 5 as warm-up.
async Task Queries()
{
    const int children = 100_000;
    // In slices: one write may carry at most MaxWriteKeys keys.
    long jsonBytes = 0;
    for (var from = 0; from < children; from += 10_000)
    {
        var body = new StringBuilder("{");
        for (var c = from; c < from + 10_000; c++) body.Append(c == from ? "" : ",").Append($"\"p{c:D6}\":{{\"score\":{c * 7919 % 1000},\"name\":\"player{c}\"}}");
        body.Append('}');
        jsonBytes += body.Length;
        using var res = await http.PatchAsync(new Uri(host.DatabaseUrl, "bench/big.json?print=silent"), new StringContent(body.ToString()));
        if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"storing the query node: {(int)res.StatusCode} {await res.Content.ReadAsStringAsync()}");
    }
    Console.WriteLine($"query node: {children:N0} children, {jsonBytes / 1024.0 / 1024:F1} MiB of JSON");

    foreach (var (name, query) in new[]
    {
        ("first 10 by child", "orderBy=\"score\"&limitToFirst=10"),
        ("last 10 by key", "orderBy=\"$key\"&limitToLast=10"),
        ("range of ~200 by child", "orderBy=\"score\"&startAt=500&endAt=501"),
        ("name prefix, first 20", "orderBy=\"name\"&startAt=\"player5\"&endAt=\"player5\uf8ff\"&limitToFirst=20"),
        ("equalTo, ~100 children", "orderBy=\"score\"&equalTo=42"),
    })
    {
        var times = new List<double>();
        long allocated = 0, bytes = 0;
        for (var run = 0; run < 30; run++)
        {
            var alloc0 = GC.GetTotalAllocatedBytes(true);
            var t0 = Stopwatch.GetTimestamp();
            var text = await http.GetStringAsync(new Uri(host.DatabaseUrl, "bench/big.json?" + query));
            var ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            if (run < 5) continue;
            times.Add(ms);
            allocated += GC.GetTotalAllocatedBytes(true) - alloc0;
            bytes = text.Length;
        }
        times.Sort();
        Console.WriteLine($"query {name,-24}: p50 {times[times.Count / 2]:F1} ms, max {times[^1]:F1} ms, {allocated / times.Count / 1024.0:F0} KiB allocated per query (both sides), answer {bytes / 1024.0:F1} KiB");
    }

    // A stream with a window over the big node: each write to the node computes the window again.
    var windowed = await RawStream.OpenAsync(host.DatabaseUrl, "bench/big", admin, "orderBy=%22score%22&limitToLast=5");
    await windowed.FirstEvent.Task.WaitAsync(TimeSpan.FromSeconds(60));
    var delivery = new List<double>();
    for (var seq = 1; seq <= 20; seq++)
    {
        windowed.Expect(seq);
        var t0 = Stopwatch.GetTimestamp();
        using (var res = await http.PutAsync(new Uri(host.DatabaseUrl, $"bench/big/top{seq:D2}.json"), new StringContent($"{{\"score\":{1000 + seq},\"seq\":{seq}}}")))
            res.EnsureSuccessStatusCode();
        var arrived = await windowed.WaitAsync();
        delivery.Add((arrived - t0) * 1000.0 / Stopwatch.Frequency);
    }
    delivery.Sort();
    Console.WriteLine($"stream with limitToLast=5 over the node: write to event p50 {delivery[delivery.Count / 2]:F1} ms, max {delivery[^1]:F1} ms (20 writes entering the window)");
    windowed.Dispose();
    using (var res = await http.DeleteAsync(new Uri(host.DatabaseUrl, "bench/big.json"))) res.EnsureSuccessStatusCode();
}

async Task<List<RawStream>> OpenStreams(int n, string path)
{
    var list = new List<RawStream>();
    for (var i = 0; i < n; i++) list.Add(await RawStream.OpenAsync(host.DatabaseUrl, path, admin));
    foreach (var s in list) await s.FirstEvent.Task.WaitAsync(TimeSpan.FromSeconds(30));
    return list;
}

/// <summary>A minimal event-stream reader on a raw socket, so the client side costs little next to the server's.</summary>
sealed class RawStream : IDisposable
{
    readonly Socket _socket;
    public readonly TaskCompletionSource FirstEvent = new(TaskCreationOptions.RunContinuationsAsynchronously);
    TaskCompletionSource<long> _next = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _expected = -1;

    RawStream(Socket socket) { _socket = socket; }

    public static async Task<RawStream> OpenAsync(Uri baseUrl, string path, string admin, string query = "")
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(baseUrl.Host, baseUrl.Port);
        var request = $"GET /{path}.json{(query == "" ? "" : "?" + query)} HTTP/1.1\r\nHost: {baseUrl.Authority}\r\nAccept: text/event-stream\r\nAuthorization: Bearer {admin}\r\n\r\n";
        await socket.SendAsync(Encoding.ASCII.GetBytes(request));
        var s = new RawStream(socket);
        _ = s.ReadLoop();
        return s;
    }

    public void Expect(int seq)
    {
        lock (this) { _expected = seq; _next = new(TaskCreationOptions.RunContinuationsAsynchronously); }
    }

    public Task<long> WaitAsync() { lock (this) return _next.Task.WaitAsync(TimeSpan.FromSeconds(30)); }

    async Task ReadLoop()
    {
        var buffer = new byte[2048];
        var pending = new StringBuilder();
        try
        {
            while (true)
            {
                var n = await _socket.ReceiveAsync(buffer);
                if (n == 0) return;
                var now = Stopwatch.GetTimestamp();
                pending.Append(Encoding.UTF8.GetString(buffer, 0, n));
                var text = pending.ToString();
                int end;
                while ((end = text.IndexOf("\n\n", StringComparison.Ordinal)) >= 0)
                {
                    var frame = text[..end];
                    text = text[(end + 2)..];
                    var at = frame.IndexOf("\"data\":", StringComparison.Ordinal);
                    if (!frame.Contains("event: put") || at < 0) continue;
                    FirstEvent.TrySetResult();
                    var value = frame[(at + 7)..].TrimEnd('}');
                    lock (this)
                        if ((int.TryParse(value, out var seq) && seq == _expected) || frame.Contains($"\"seq\":{_expected}}}", StringComparison.Ordinal))
                            _next.TrySetResult(now);
                }
                pending.Clear().Append(text);
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => _socket.Dispose();
}
