using System.Diagnostics.Tracing;
using System.Globalization;

namespace TableauDuel.Load;

/// <summary>
/// Which types the driver allocates most, from the runtime's allocation ticks (one event about every
/// 100 KB a thread allocates, naming the type that crossed the mark): a sample, so the shares are good to
/// a few per cent once a run has millions of ticks. Listens in process, so every frame loop's copy of the
/// game counts under the same type names.
/// </summary>
public sealed class AllocationCensus : EventListener
{
    const long GcKeyword = 0x1;
    readonly object _gate = new();
    readonly Dictionary<string, long> _bytes = new();
    long _ticks;
    volatile bool _on;

    public AllocationCensus() => _on = true;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // GCAllocationTick: AllocationAmount64 is what the thread allocated since its last tick.
        if (!_on || e.EventId != 10 || e.Payload == null || e.PayloadNames == null) return;
        string type = "?";
        long amount = 0;
        for (int i = 0; i < e.PayloadNames.Count; i++)
        {
            switch (e.PayloadNames[i])
            {
                case "TypeName": type = e.Payload[i] as string ?? "?"; break;
                case "AllocationAmount64": amount = Convert.ToInt64(e.Payload[i], CultureInfo.InvariantCulture); break;
            }
        }
        lock (_gate)
        {
            _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
            _ticks++;
        }
    }

    /// <summary>The types in order of sampled bytes: share, sampled MB and type name, one a line.</summary>
    public IEnumerable<string> Top(int count)
    {
        _on = false;
        List<KeyValuePair<string, long>> list;
        lock (_gate) list = _bytes.OrderByDescending(kv => kv.Value).ToList();
        long total = Math.Max(1, list.Sum(kv => kv.Value));
        yield return $"share\tsampled_mb\ttype\t(of {total / 1048576.0:0} MB in {_ticks} ticks)";
        foreach (var (type, bytes) in list.Take(count))
            yield return $"{bytes * 100.0 / total:0.0}%\t{bytes / 1048576.0:0}\t{type}";
    }
}
