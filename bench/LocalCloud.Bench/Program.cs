using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using LocalCloud;

// Local cloud benchmarks, run by hand:
//   dotnet run -c Release --project bench/LocalCloud.Bench [-- --seconds S --streams N]
// Small writes per second (durable, on disk), delivery latency from a write to N streams, memory per open stream.
var seconds = 5;
var maxStreams = 2000;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--seconds") seconds = int.Parse(args[i + 1]);
    if (args[i] == "--streams") maxStreams = int.Parse(args[i + 1]);
}

const string admin = "bench-admin";
var dir = Path.Combine(Path.GetTempPath(), "localcloud-bench-" + Guid.NewGuid().ToString("N"));
await using var host = await CloudHost.StartAsync(new CloudOptions
{
    DatabasePort = 0, AuthPort = 0, DataDir = dir, AdminToken = admin, RulesJson = """{"rules":{".read":true,".write":true}}""", Log = _ => { },
});
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 });
http.DefaultRequestHeaders.Authorization = new("Bearer", admin);
Console.WriteLine($"local cloud at {host.DatabaseUrl}, data in {dir}, {Environment.ProcessorCount} cores");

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

    public static async Task<RawStream> OpenAsync(Uri baseUrl, string path, string admin)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(baseUrl.Host, baseUrl.Port);
        var request = $"GET /{path}.json HTTP/1.1\r\nHost: {baseUrl.Authority}\r\nAccept: text/event-stream\r\nAuthorization: Bearer {admin}\r\n\r\n";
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
                        if (int.TryParse(value, out var seq) && seq == _expected) _next.TrySetResult(now);
                }
                pending.Clear().Append(text);
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => _socket.Dispose();
}
