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
/// What the Health page charts. Counters are cumulative (writes since start); the page derives rates from two
/// samples, so any number of open pages cost the server nothing between requests.
/// </summary>
internal sealed class CloudHealth(DatabaseService db, Storage storage, LogTail log)
{
    readonly Stopwatch _up = Stopwatch.StartNew();

    public JsonObject Snapshot() => new()
    {
        ["nowMs"] = DatabaseService.NowMs,
        ["uptimeMs"] = _up.ElapsedMilliseconds,
        ["writes"] = db.WriteCount,
        ["openStreams"] = db.StreamCount,
        ["queuedBytes"] = db.QueuedBytes,
        ["storage"] = storage.Location,
        ["storageBytes"] = StorageBytes(),
        ["log"] = log.ToJson(),
    };

    /// <summary>The database file with its write-ahead log; null when the data lives in memory.</summary>
    long? StorageBytes()
    {
        if (storage.Location == ":memory:") return null;
        long total = 0;
        foreach (var file in new[] { storage.Location, storage.Location + "-wal" })
        {
            try { total += new FileInfo(file).Length; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return total;
    }
}
