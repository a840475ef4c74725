using System.Globalization;

namespace TableauDuel.Bots;

/// <summary>Samples of a latency figure in seconds, summarised in milliseconds for the log.</summary>
public sealed class LatencyStats
{
    readonly List<float> _samples = new();
    float _last = -1;

    public int count => _samples.Count;

    /// <summary>Takes the figure when it has changed since the last look (a fresh measurement).</summary>
    public void Observe(float seconds)
    {
        if (seconds < 0 || seconds == _last) return;
        _last = seconds;
        _samples.Add(seconds);
    }

    public string Summary()
    {
        if (_samples.Count == 0) return "no samples";
        var sorted = _samples.OrderBy(s => s).ToArray();
        string Ms(float s) => (s * 1000f).ToString("0.0", CultureInfo.InvariantCulture);
        float Pct(double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(p * sorted.Length))];
        return $"{sorted.Length} samples, mean {Ms(sorted.Average())} ms, median {Ms(Pct(0.5))} ms, p95 {Ms(Pct(0.95))} ms, max {Ms(sorted[^1])} ms";
    }
}
