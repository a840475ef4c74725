using System.Diagnostics;
using System.Globalization;

namespace TableauDuel.Load;

/// <summary>
/// Move latency on the driver's one clock: an updates upload with N moves goes out from one board, is
/// acknowledged (upload round trip), and reaches the other player's client from its stream (end to
/// end). Stream delivery is the time from the acknowledgement to that delivery; a delivery that
/// overtakes the acknowledgement counts as zero.
/// </summary>
public sealed class Latency
{
    sealed class Upload
    {
        public LoadPlayer sender = null!;
        public int moves;
        public long sent, stored, delivered;
    }

    readonly Dictionary<string, List<Upload>> _open = new();
    public readonly Samples endToEnd = new(), upload = new(), stream = new(), endToEndCalm = new(), uploadCalm = new();
    /// <summary>Whether a timestamp falls in a restart window (samples there are kept out of the calm figures).</summary>
    public Func<long, bool> inFault = _ => false;

    public void Sent(LoadPlayer p, string gameId, int moves, long t)
    {
        if (!_open.TryGetValue(gameId, out var list)) _open[gameId] = list = new();
        if (list.Exists(u => u.moves == moves && u.sender == p)) return;
        list.Add(new Upload { sender = p, moves = moves, sent = t });
    }

    public void Stored(LoadPlayer p, string gameId, int moves, long t)
    {
        if (!_open.TryGetValue(gameId, out var list)) return;
        var u = list.Find(x => x.sender == p && x.moves == moves && x.stored == 0);
        if (u == null) return;
        u.stored = t;
        // The other side had it before the acknowledgement came back.
        if (u.delivered != 0) stream.Add(0);
        list.RemoveAll(x => x.delivered != 0 && x.stored != 0);
        double ms = Ms(u.sent, t);
        upload.Add(ms);
        if (!inFault(u.sent) && !inFault(t)) uploadCalm.Add(ms);
    }

    public void Delivered(LoadPlayer p, string gameId, int moves, long t)
    {
        if (!_open.TryGetValue(gameId, out var list)) return;
        foreach (var u in list)
        {
            if (u.sender == p || u.moves > moves || u.delivered != 0) continue;
            u.delivered = t;
            double ms = Ms(u.sent, t);
            endToEnd.Add(ms);
            if (!inFault(u.sent) && !inFault(t)) endToEndCalm.Add(ms);
            if (u.stored != 0) stream.Add(Math.Max(0, Ms(u.stored, t)));
        }
        list.RemoveAll(u => u.delivered != 0 && u.stored != 0);
        // Uploads nobody will see (the receiver was killed) are not kept for ever.
        if (list.Count > 64) list.RemoveRange(0, list.Count - 64);
    }

    static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}

/// <summary>Latency samples in milliseconds.</summary>
public sealed class Samples
{
    readonly List<double> _values = new();
    public int count => _values.Count;
    public void Add(double ms) => _values.Add(ms);

    public double Percentile(double p)
    {
        if (_values.Count == 0) return double.NaN;
        var sorted = _values.OrderBy(v => v).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(p * sorted.Length))];
    }

    public string Summary()
    {
        if (_values.Count == 0) return "none";
        string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        return $"p50 {F(Percentile(0.5))} p95 {F(Percentile(0.95))} p99 {F(Percentile(0.99))} max {F(_values.Max())} ms";
    }
}
