using System.Diagnostics;
using System.Text.Json.Nodes;
using LocalCloud.Database;
using LocalCloud.Hosting;

namespace LocalCloud.WebConsole;

/// <summary>The last lines of the service's log, kept for the console. The log never carries secrets.</summary>
internal sealed class LogTail(int capacity = 100)
{
    readonly Queue<(long Ms, string Line)> _lines = new();

    public void Add(string line)
    {
        lock (_lines)
        {
            _lines.Enqueue((DatabaseService.NowMs, line));
            while (_lines.Count > capacity) _lines.Dequeue();
        }
    }

    public JsonArray ToJson()
    {
        lock (_lines)
            return new JsonArray(_lines.Select(l => (JsonNode)new JsonObject { ["ms"] = l.Ms, ["line"] = l.Line }).ToArray());
    }
}

/// <summary>
/// What the Health page charts: a sample of the counters every second, the last two minutes kept, so a page opened
/// now shows the recent past and every open page draws the same lines. Counters are cumulative (writes since start);
/// the page derives rates from neighbouring samples.
/// </summary>
internal sealed class CloudHealth : IDisposable
{
    const int Kept = 121;

    readonly record struct Sample(long Ms, long Writes, int Streams, long Queued, long? Storage);

    readonly DatabaseService _db;
    readonly Storage _storage;
    readonly LogTail _log;
    readonly Stopwatch _up = Stopwatch.StartNew();
    readonly Queue<Sample> _samples = new();
    readonly Timer _timer;

    public CloudHealth(DatabaseService db, Storage storage, LogTail log)
    {
        _db = db;
        _storage = storage;
        _log = log;
        _timer = new Timer(_ => Take(), null, TimeSpan.Zero, TimeSpan.FromSeconds(1));
    }

    Sample Now() => new(DatabaseService.NowMs, _db.WriteCount, _db.StreamCount, _db.QueuedBytes, StorageBytes());

    void Take()
    {
        var sample = Now();
        lock (_samples)
        {
            _samples.Enqueue(sample);
            while (_samples.Count > Kept) _samples.Dequeue();
        }
    }

    public JsonObject Snapshot()
    {
        var now = Now();
        var slots = _db.SlotCounts;
        var history = new JsonArray();
        lock (_samples)
            foreach (var s in _samples)
                history.Add(new JsonArray(s.Ms, s.Writes, s.Streams, s.Queued, s.Storage));
        return new JsonObject
        {
            ["nowMs"] = now.Ms,
            ["uptimeMs"] = _up.ElapsedMilliseconds,
            ["writes"] = now.Writes,
            ["openStreams"] = now.Streams,
            ["queuedBytes"] = now.Queued,
            ["hotSlots"] = slots.Hot,
            ["coldSlots"] = slots.Cold,
            ["storage"] = _storage.Location,
            ["storageBytes"] = now.Storage,
            // [ms, writes so far, open streams, queued bytes, storage bytes or null], oldest first, one a second.
            ["history"] = history,
            ["log"] = _log.ToJson(),
        };
    }

    /// <summary>The database file with its write-ahead log; null when the data lives in memory.</summary>
    long? StorageBytes()
    {
        if (_storage.Location == ":memory:") return null;
        long total = 0;
        foreach (var file in new[] { _storage.Location, _storage.Location + "-wal" })
        {
            try { total += new FileInfo(file).Length; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return total;
    }

    public void Dispose() => _timer.Dispose();
}
