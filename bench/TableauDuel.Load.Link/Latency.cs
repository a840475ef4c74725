using System.Diagnostics;
using System.Globalization;

namespace TableauDuel.Load;

/// <summary>
/// Move latency on the driver's one clock: an updates upload with N moves goes out from one board, is
/// acknowledged (upload round trip), and reaches the other player's client from its stream (end to
/// end). The part before the receiving client's frame took the event (it came off the network) and the wait
/// for that frame are split out too, since a frame loop running many clients adds its frame time to every
/// figure. Stream delivery is the time from the acknowledgement to that delivery; a delivery that
/// overtakes the acknowledgement counts as zero. Called from every frame loop at once, so it locks.
/// </summary>
public sealed class Latency
{
    sealed class Upload
    {
        public int sender;
        public int moves;
        public long sent, stored, delivered;
    }

    readonly object _gate = new();
    readonly Dictionary<string, List<Upload>> _open = new();
    public readonly Samples network = new(), networkCalm = new(), mainThreadWait = new(), endToEnd = new(), upload = new(), stream = new(), endToEndCalm = new(), uploadCalm = new();
    readonly List<(long from, long to)> _faults = new();

    /// <summary>A restart window: samples that start or end in it are kept out of the calm figures.</summary>
    public void Fault(long from, long to) { lock (_gate) _faults.Add((from, to)); }

    bool inFault(long t) => _faults.Exists(w => t >= w.from && t <= w.to);

    /// <summary>Uploads waiting for their acknowledgement or delivery, over all matches (bounded: see <see cref="Delivered"/>).</summary>
    public int open { get { lock (_gate) return _open.Values.Sum(l => l.Count); } }

    public void Sent(int player, string gameId, int moves, long t)
    {
        lock (_gate)
        {
            if (!_open.TryGetValue(gameId, out var list)) _open[gameId] = list = new();
            if (list.Exists(u => u.moves == moves && u.sender == player)) return;
            list.Add(new Upload { sender = player, moves = moves, sent = t });
            // Uploads nobody will see (the receiver was killed, the match ended) are not kept for ever.
            if (list.Count > 64) list.RemoveRange(0, list.Count - 64);
        }
    }

    public void Stored(int player, string gameId, int moves, long t)
    {
        lock (_gate)
        {
            if (!_open.TryGetValue(gameId, out var list)) return;
            var u = list.Find(x => x.sender == player && x.moves == moves && x.stored == 0);
            if (u == null) return;
            u.stored = t;
            // The other side had it before the acknowledgement came back.
            if (u.delivered != 0) stream.Add(0);
            double ms = Ms(u.sent, t);
            upload.Add(ms);
            if (!inFault(u.sent) && !inFault(t)) uploadCalm.Add(ms);
            Prune(gameId, list);
        }
    }

    /// <param name="arrived">When the event came off the network on the receiving side (0: unknown); <paramref name="t"/> is when its client took it.</param>
    public void Delivered(int player, string gameId, int moves, long t, long arrived = 0)
    {
        lock (_gate)
        {
            if (!_open.TryGetValue(gameId, out var list)) return;
            foreach (var u in list)
            {
                if (u.sender == player || u.moves > moves || u.delivered != 0) continue;
                u.delivered = t;
                double ms = Ms(u.sent, t);
                endToEnd.Add(ms);
                bool calm = !inFault(u.sent) && !inFault(t);
                if (calm) endToEndCalm.Add(ms);
                if (u.stored != 0) stream.Add(Math.Max(0, Ms(u.stored, t)));
                if (arrived != 0)
                {
                    network.Add(Ms(u.sent, arrived));
                    if (calm) networkCalm.Add(Ms(u.sent, arrived));
                    mainThreadWait.Add(Ms(arrived, t));
                }
            }
            Prune(gameId, list);
        }
    }

    void Prune(string gameId, List<Upload> list)
    {
        list.RemoveAll(u => u.delivered != 0 && u.stored != 0);
        if (list.Count == 0) _open.Remove(gameId);
    }

    static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}

/// <summary>
/// Latency samples in milliseconds, kept as a histogram so a run of any length holds the same memory:
/// 0.1 ms steps up to 100 ms, then steps of 1% (a percentile is off by at most one step).
/// </summary>
public sealed class Samples
{
    const int Fine = 1000;
    const double FineStep = 0.1, Coarse = 1.01;
    static readonly double LogCoarse = Math.Log(Coarse);
    readonly object _gate = new();
    readonly long[] _buckets = new long[Fine + 1200];
    long _count;
    double _max;

    public long count { get { lock (_gate) return _count; } }

    public void Add(double ms)
    {
        if (double.IsNaN(ms)) return;
        if (ms < 0) ms = 0;
        lock (_gate)
        {
            _buckets[Bucket(ms)]++;
            _count++;
            if (ms > _max) _max = ms;
        }
    }

    static int Bucket(double ms) => ms < Fine * FineStep
        ? (int)(ms / FineStep)
        : Math.Min(Fine + (int)(Math.Log(ms / (Fine * FineStep)) / LogCoarse), Fine + 1199);

    /// <summary>The lower edge of the bucket that holds the sample at this rank.</summary>
    static double Value(int bucket) => bucket < Fine ? bucket * FineStep : Fine * FineStep * Math.Pow(Coarse, bucket - Fine);

    public double Percentile(double p)
    {
        lock (_gate)
        {
            if (_count == 0) return double.NaN;
            long rank = Math.Min(_count - 1, (long)Math.Floor(p * _count));
            long seen = 0;
            for (int i = 0; i < _buckets.Length; i++)
            {
                seen += _buckets[i];
                // The last bucket holds everything past its edge: the maximum says more there.
                if (seen > rank) return i == _buckets.Length - 1 ? _max : Math.Min(Value(i), _max);
            }
            return _max;
        }
    }

    public double max { get { lock (_gate) return _max; } }

    public string Summary()
    {
        if (count == 0) return "none";
        string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        return $"p50 {F(Percentile(0.5))} p95 {F(Percentile(0.95))} p99 {F(Percentile(0.99))} max {F(max)} ms";
    }
}
