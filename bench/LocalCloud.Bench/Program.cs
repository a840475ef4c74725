using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

// Local cloud benchmarks, run by hand on a quiet machine (Release build):
//   dotnet run -c Release --project bench/LocalCloud.Bench [-- --seconds S --runs R --streams 1000,10000 --only puts|streams|match|queries]
//   (--cloud PATH/LocalCloud.dll measures another build of the cloud, e.g. an older commit's, under the same conditions)
// Prints the cloud's rows: durable PUTs per second (wrk; Redis with an append-only file as the reference), delivery
// latency from a write to many open streams, and the bytes one client receives over a whole match. The cloud runs as
// its own process, as a player's standalone one would, so the clients' sockets and CPU are not counted against it.
// Also ordering queries over a node of 100,000 children, with the cloud's memory around them.
// --only cold [--matches 2000]: the cloud's live heap with many stored matches against its working set (in process).
if (args is ["--bare-fanout"]) { await BareFanout.RunAsync(); return; }
var seconds = 5;
var runs = 3;
int[] streamCounts = [1000, 10000];
string? only = null;
var matches = 2000;
for (var i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--streams": streamCounts = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--only": only = args[i + 1]; break;
        case "--matches": matches = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--cloud": Cloud.Dll = Path.GetFullPath(args[i + 1]); break;
    }
}
const string admin = "bench-admin";
Console.WriteLine($"{Environment.ProcessorCount} cores; min / median of {runs} runs of {seconds} s");

if (only is null or "puts") await Puts();
if (only is null or "streams") await Streams();
if (only is null or "match") await MatchBytes();
if (only is null or "queries") await Queries();
if (only is "cold") await ColdBench.RunAsync(matches, workingSet: Math.Min(100, matches));
return;

async Task Puts()
{
    Console.WriteLine("\n== Durable PUT, 100-byte JSON, distinct keys (goal: >= 20,000/s at 50 connections, >= 0.3x Redis AOF everysec, growing with connections)");
    var wrk = Tools.Find("wrk");
    if (wrk is null) { Console.WriteLine("skipped: wrk is not installed (Debian: apt-get install wrk)"); return; }
    var script = Path.Combine(AppContext.BaseDirectory, "put-distinct.lua");
    {
        const string label = "local cloud, durable (WAL, fsync per batch)";
        await using var cloud = await Cloud.StartAsync(onDisk: true);
        Tools.Wrk(wrk, script, cloud.Url, 50, 3); // warm up: JIT tiers, thread pool, page cache
        foreach (var c in new[] { 1, 50 })
            Console.WriteLine($"{label,-48} {c,2} connections: {Summary(Enumerable.Range(0, runs).Select(_ => Tools.Wrk(wrk, script, cloud.Url, c, seconds)))}/s");
    }
    if (Tools.Find("redis-server") is not { } redis || Tools.Find("redis-benchmark") is not { } redisBench)
    {
        Console.WriteLine("Redis reference skipped: redis-server is not installed (Debian: apt-get install redis-server)");
        return;
    }
    foreach (var fsync in new[] { "everysec", "always" })
    {
        using var server = Tools.Redis(redis, fsync, out var port);
        foreach (var c in new[] { 1, 50 })
            Console.WriteLine($"{"Redis, append-only file, appendfsync " + fsync + " (reference)",-48} {c,2} connections: " +
                $"{Summary(Enumerable.Range(0, runs).Select(_ => Tools.RedisSet(redisBench, port, c, seconds)))}/s");
    }
}

async Task Streams()
{
    Console.WriteLine("\n== Write to event on many open streams (goal: p99 <= 20 ms at 1,000 streams, <= 40 ms at 10,000)");
    foreach (var n in streamCounts)
    {
        await using (var cloud = await Cloud.StartAsync(onDisk: true))
            await StreamRow("local cloud, durable writes", cloud.Url, n);
        await using (var bare = await Cloud.StartBareFanoutAsync())
            await StreamRow("bare Kestrel fan-out (reference)", bare.Url, n);
    }
}

async Task StreamRow(string label, Uri url, int n)
{
    using var http = new HttpClient();
    http.DefaultRequestHeaders.Authorization = new("Bearer", admin);
    var path = $"bench/latency{n}";
    List<RawStream> streams;
    try { streams = await RawStream.OpenManyAsync(url, path, admin, n); }
    catch (Exception e) when (e is SocketException or TimeoutException)
    {
        Console.WriteLine($"{label,-34} {n,6} streams: skipped, could not open them all ({e.Message}; ulimit -n is the usual bound)");
        return;
    }
    var p99s = new List<double>();
    var p50s = new List<double>();
    for (var run = 0; run <= runs; run++)
    {
        var latencies = new List<double>();
        for (var seq = 1; seq <= 50; seq++)
        {
            var value = run * 1000 + seq;
            foreach (var s in streams) s.Expect(value);
            var start = Stopwatch.GetTimestamp();
            using (var res = await http.PutAsync(new Uri(url, path + ".json"), new StringContent(value.ToString(CultureInfo.InvariantCulture))))
                res.EnsureSuccessStatusCode();
            foreach (var s in streams) latencies.Add((await s.WaitAsync() - start) * 1000.0 / Stopwatch.Frequency);
        }
        if (run == 0) continue; // warm-up
        latencies.Sort();
        p50s.Add(latencies[latencies.Count / 2]);
        p99s.Add(latencies[(int)(latencies.Count * 0.99)]);
    }
    Console.WriteLine($"{label,-34} {n,6} open streams, write sent to event read: p99 {Summary(p99s, "F1")} ms, p50 {Summary(p50s, "F1")} ms");
    foreach (var s in streams) s.Dispose();
}

async Task MatchBytes()
{
    Console.WriteLine("\n== Bytes a client watching a match receives over one 461-move match (goal: O(moves))");
    await using var cloud = await Cloud.StartAsync(onDisk: true);
    using var http = new HttpClient();
    http.DefaultRequestHeaders.Authorization = new("Bearer", admin);
    const int moves = 461;
    foreach (var (label, appended) in new[] { ("whole updates record PUT after every move (older boards)", false), ("new moves appended by one multi-path PATCH", true) })
    {
        var game = appended ? "appended" : "whole";
        var watcher = (await RawStream.OpenManyAsync(cloud.Url, $"games/{game}", admin, 1))[0];
        var before = watcher.BytesReceived;
        var list = new StringBuilder();
        for (var n = 0; n < moves; n++)
        {
            var move = $$"""{"cardNum":{{n % 52}},"destStack":{{n % 18}},"stackMove":{{(n % 5 == 0 ? "true" : "false")}}}""";
            list.Append(n == 0 ? "" : ",").Append(move);
            var finished = n == moves - 1 ? "true" : "false";
            var ends = "\"gameFinished\":" + finished + ",\"gameDeleted\":false,\"winnerId\":\"" + (n == moves - 1 ? "p1" : "") + "\"";
            using var res = appended
                ? await http.PatchAsync(new Uri(cloud.Url, $"games/{game}/updates.json"), new StringContent($$"""{"moves/{{n}}":{{move}},"nturn":{{n + 1}},{{ends}}}"""))
                : await http.PutAsync(new Uri(cloud.Url, $"games/{game}/updates.json"), new StringContent($$"""{"moves":[{{list}}],"nturn":{{n + 1}},{{ends}}}"""));
            res.EnsureSuccessStatusCode();
        }
        watcher.Expect(-1);
        await watcher.WaitForQuietAsync();
        var bytes = watcher.BytesReceived - before;
        Console.WriteLine($"{label,-58}: {bytes,10:N0} bytes, {bytes / (double)moves,8:F0} per move");
        using var stored = await http.GetAsync(new Uri(cloud.Url, $"games/{game}/updates.json"));
        Console.WriteLine($"{"",58}  stored record {(await stored.Content.ReadAsStringAsync()).Length:N0} bytes");
        watcher.Dispose();
    }
}

static string Summary(IEnumerable<double> values, string format = "N0")
{
    var sorted = values.Order().ToList();
    return $"{sorted[0].ToString(format, CultureInfo.InvariantCulture)} / {sorted[sorted.Count / 2].ToString(format, CultureInfo.InvariantCulture)}";
}

// A node of 100,000 children, each {"score": 0..999, "name": "playerN"}; each query 30 times, the first 5 as warm-up.
async Task Queries()
{
    const int children = 100_000;
    Console.WriteLine($"\n== Ordering queries over a node of {children:N0} children (bounded in time and memory)");
    var rules = Path.Combine(Path.GetTempPath(), "localcloud-bench-rules-" + Guid.NewGuid().ToString("N") + ".json");
    File.WriteAllText(rules, """{"rules": {".read": true, ".write": true, "bench": {"big": {".indexOn": ["score", "name"]}}}}""");
    await using var cloud = await Cloud.StartAsync(onDisk: true, rules);
    using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
    http.DefaultRequestHeaders.Authorization = new("Bearer", admin);
    // In slices: one write may carry at most MaxWriteKeys keys.
    long jsonBytes = 0;
    for (var from = 0; from < children; from += 10_000)
    {
        var body = new StringBuilder("{");
        for (var c = from; c < from + 10_000; c++) body.Append(c == from ? "" : ",").Append($"\"p{c:D6}\":{{\"score\":{c * 7919 % 1000},\"name\":\"player{c}\"}}");
        body.Append('}');
        jsonBytes += body.Length;
        using var res = await http.PatchAsync(new Uri(cloud.Url, "bench/big.json?print=silent"), new StringContent(body.ToString()));
        if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"storing the query node: {(int)res.StatusCode} {await res.Content.ReadAsStringAsync()}");
    }
    var baseline = cloud.WorkingSet;
    Console.WriteLine($"node stored: {jsonBytes / 1024.0 / 1024:F1} MiB of JSON; cloud resident {baseline / 1024.0 / 1024:F0} MiB");

    long peak = baseline;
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
        long bytes = 0;
        for (var run = 0; run < 30; run++)
        {
            var t0 = Stopwatch.GetTimestamp();
            var text = await http.GetStringAsync(new Uri(cloud.Url, "bench/big.json?" + query));
            var ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            peak = Math.Max(peak, cloud.WorkingSet);
            if (run < 5) continue;
            times.Add(ms);
            bytes = text.Length;
        }
        times.Sort();
        Console.WriteLine($"query {name,-24}: p50 {times[times.Count / 2]:F1} ms, max {times[^1]:F1} ms, answer {bytes / 1024.0:F1} KiB");
    }
    Console.WriteLine($"cloud resident memory during the queries: at most {(peak - baseline) / 1024.0 / 1024:F1} MiB above the stored node's");

    // A stream with a window over the big node: each write to the node computes the window again.
    var windowed = (await RawStream.OpenManyAsync(cloud.Url, "bench/big", admin, 1, "orderBy=%22score%22&limitToLast=5"))[0];
    var delivery = new List<double>();
    for (var seq = 1; seq <= 20; seq++)
    {
        windowed.Expect(seq);
        var t0 = Stopwatch.GetTimestamp();
        using (var res = await http.PutAsync(new Uri(cloud.Url, $"bench/big/top{seq:D2}.json"), new StringContent($"{{\"score\":{1000 + seq},\"seq\":{seq}}}")))
            res.EnsureSuccessStatusCode();
        delivery.Add((await windowed.WaitAsync() - t0) * 1000.0 / Stopwatch.Frequency);
    }
    delivery.Sort();
    Console.WriteLine($"stream with limitToLast=5 over the node: write to event p50 {delivery[delivery.Count / 2]:F1} ms, max {delivery[^1]:F1} ms (20 writes entering the window)");
    windowed.Dispose();
    File.Delete(rules);
}

/// <summary>The standalone cloud (the LocalCloud.dll built beside this bench), on free ports, with a fresh data folder.</summary>
sealed class Cloud : IAsyncDisposable
{
    readonly Process _process;
    readonly string? _dir;
    public Uri Url { get; }
    public static string Dll = Path.Combine(AppContext.BaseDirectory, "LocalCloud.dll");

    Cloud(Process process, string? dir, Uri url) { _process = process; _dir = dir; Url = url; }

    /// <summary>The cloud process's resident memory now, in bytes.</summary>
    public long WorkingSet { get { _process.Refresh(); return _process.WorkingSet64; } }

    public static async Task<Cloud> StartBareFanoutAsync()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LocalCloud.Bench.dll"));
        psi.ArgumentList.Add("--bare-fanout");
        var p = Process.Start(psi)!;
        var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("the reference server exited");
        return new Cloud(p, null, new Uri(line["Listening on ".Length..]));
    }

    public static async Task<Cloud> StartAsync(bool onDisk, string? rulesFile = null)
    {
        var dir = onDisk ? Path.Combine(Path.GetTempPath(), "localcloud-bench-" + Guid.NewGuid().ToString("N")) : null;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Dll, "--port", "0", "--auth-port", "0" }) psi.ArgumentList.Add(a);
        if (dir is not null) { psi.ArgumentList.Add("--data"); psi.ArgumentList.Add(dir); }
        if (rulesFile is not null) { psi.ArgumentList.Add("--rules"); psi.ArgumentList.Add(rulesFile); }
        psi.Environment["LOCALCLOUD_ADMIN_TOKEN"] = "bench-admin";
        var p = Process.Start(psi)!;
        // Only trouble is worth showing between the rows: a dropped stream, a failed write.
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } line && (line.Contains("failed") || line.Contains("Dropped"))) Console.Error.WriteLine("cloud: " + line); };
        p.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            var line = await p.StandardOutput.ReadLineAsync(cts.Token) ?? throw new InvalidOperationException("the cloud exited before listening");
            if (line.StartsWith("Database listening on ", StringComparison.Ordinal)) return new Cloud(p, dir, new Uri(line["Database listening on ".Length..]));
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) { _process.Kill(); await _process.WaitForExitAsync(); }
        _process.Dispose();
        if (_dir is not null) try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

static class Tools
{
    public static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return stdout.Result + stderr.Result;
    }

    /// <summary>Requests per second from one wrk run; errors (non-2xx answers, broken connections) abort the bench.</summary>
    public static double Wrk(string wrk, string script, Uri url, int connections, int seconds)
    {
        var output = Run(wrk, $"-t{Math.Min(connections, 4)}", $"-c{connections}", $"-d{seconds}s", "-s", script, url.ToString().TrimEnd('/'));
        var errors = Regex.Match(output, @"errors (\d+)");
        if (!errors.Success || errors.Groups[1].Value != "0") throw new InvalidOperationException("wrk reported errors:\n" + output);
        return double.Parse(Regex.Match(output, @"Requests/sec:\s+([\d.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>A redis-server on a free port with an append-only file fsynced as asked; killed and removed on dispose.</summary>
    public static IDisposable Redis(string redis, string fsync, out int port)
    {
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var dir = Path.Combine(Path.GetTempPath(), "redis-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo(redis) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", dir, "--save", "",
                     "--appendonly", "yes", "--appendfsync", fsync, "--daemonize", "no" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        for (var i = 0; i < 100; i++)
        {
            try { using var c = new TcpClient("127.0.0.1", port); break; }
            catch (SocketException) { Thread.Sleep(50); }
        }
        return new Server(p, dir);
    }

    sealed class Server(Process process, string dir) : IDisposable
    {
        public void Dispose()
        {
            try { process.Kill(); process.WaitForExit(); } catch (InvalidOperationException) { }
            process.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>SETs per second of 100-byte values on random keys, for about the given time.</summary>
    public static double RedisSet(string redisBench, int port, int connections, int seconds)
    {
        // A first short run sizes the request count to the wanted duration.
        double Once(int n)
        {
            var output = Run(redisBench, "-p", port.ToString(CultureInfo.InvariantCulture), "-t", "set", "-d", "100", "-r", "100000000",
                "-c", connections.ToString(CultureInfo.InvariantCulture), "-n", n.ToString(CultureInfo.InvariantCulture), "--csv");
            var m = Regex.Match(output, "\"SET\",\"([\\d.]+)\"");
            if (!m.Success) throw new InvalidOperationException("redis-benchmark: " + output);
            return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        var probe = Once(2000 * connections);
        return Once((int)Math.Max(1000, probe * seconds));
    }
}

/// <summary>A minimal event-stream reader on a raw socket, so the client side costs little next to the server's.</summary>
sealed class RawStream : IDisposable
{
    readonly Socket _socket;
    readonly TaskCompletionSource _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
    TaskCompletionSource<long> _next = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _expected = -1;
    long _bytes, _lastReceive;

    RawStream(Socket socket) { _socket = socket; }

    public long BytesReceived => Interlocked.Read(ref _bytes);

    public static async Task<List<RawStream>> OpenManyAsync(Uri baseUrl, string path, string admin, int n, string query = "")
    {
        var list = new List<RawStream>(n);
        try
        {
            // A few hundred connects at a time keep the listen backlog from overflowing.
            for (var i = 0; i < n; i += 256)
                list.AddRange(await Task.WhenAll(Enumerable.Range(i, Math.Min(256, n - i)).Select(_ => OpenAsync(baseUrl, path, admin, query))));
            foreach (var s in list) await s._first.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return list;
        }
        catch
        {
            foreach (var s in list) s.Dispose();
            throw;
        }
    }

    static async Task<RawStream> OpenAsync(Uri baseUrl, string path, string admin, string query)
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

    public Task<long> WaitAsync() { lock (this) return _next.Task.WaitAsync(TimeSpan.FromSeconds(60)); }

    /// <summary>Waits until nothing has arrived for half a second.</summary>
    public async Task WaitForQuietAsync()
    {
        while ((Stopwatch.GetTimestamp() - Interlocked.Read(ref _lastReceive)) < Stopwatch.Frequency / 2) await Task.Delay(100);
    }

    // Scans bytes, not strings: with thousands of streams in this process the client's own work is part of what is measured.
    async Task ReadLoop()
    {
        var buffer = new byte[64 * 1024];
        var filled = 0;
        try
        {
            while (true)
            {
                if (filled == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                var n = await _socket.ReceiveAsync(buffer.AsMemory(filled));
                if (n == 0) return;
                var now = Stopwatch.GetTimestamp();
                Interlocked.Add(ref _bytes, n);
                Interlocked.Exchange(ref _lastReceive, now);
                filled += n;
                var start = 0;
                int end;
                while ((end = buffer.AsSpan(start, filled - start).IndexOf("\n\n"u8)) >= 0)
                {
                    OnFrame(buffer.AsSpan(start, end), now);
                    start += end + 2;
                }
                buffer.AsSpan(start, filled - start).CopyTo(buffer);
                filled -= start;
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    void OnFrame(ReadOnlySpan<byte> frame, long now)
    {
        var at = frame.IndexOf("\"data\":"u8);
        if (frame.IndexOf("event: put"u8) < 0 || at < 0) return;
        _first.TrySetResult();
        var value = frame[(at + 7)..];
        var close = value.IndexOf((byte)'}');
        if (close >= 0) value = value[..close];
        var plain = System.Buffers.Text.Utf8Parser.TryParse(value, out int seq, out var used) && used == value.Length;
        lock (this)
            // A plain value, or a child carrying "seq" last (as a query's window sends them).
            if ((plain && seq == _expected) || (!plain && frame.IndexOf(Encoding.ASCII.GetBytes($"\"seq\":{_expected}}}")) >= 0))
                _next.TrySetResult(now);
    }

    public void Dispose() => _socket.Dispose();
}
