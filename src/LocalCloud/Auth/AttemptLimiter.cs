namespace LocalCloud.Auth;

/// <summary>
/// Counts attempts per key (an account's e-mail, a client address) in a sliding window. Thread-safe; keys whose
/// attempts have all aged out are dropped once the table grows, so random keys cannot fill memory.
/// </summary>
internal sealed class AttemptLimiter(int limit, TimeSpan window, TimeProvider clock)
{
    readonly Dictionary<string, Queue<long>> _attempts = new();
    int _pruneAt = 10_000;

    /// <summary>A limit of 0 or less means no limit.</summary>
    public bool Enabled => limit > 0;

    /// <summary>True when the key has used up its attempts in the current window.</summary>
    public bool IsOverLimit(string key)
    {
        if (!Enabled) return false;
        lock (_attempts) return Recent(key, Now) is { } q && q.Count >= limit;
    }

    public void Record(string key)
    {
        if (!Enabled) return;
        var now = Now;
        lock (_attempts)
        {
            if (Recent(key, now) is not { } q)
            {
                if (_attempts.Count >= _pruneAt) Prune(now);
                _attempts[key] = q = new Queue<long>();
            }
            q.Enqueue(now);
        }
    }

    /// <summary>Records an attempt if the key has one left; false (nothing recorded) when it has not.</summary>
    public bool TryTake(string key)
    {
        if (!Enabled) return true;
        lock (_attempts)
        {
            if (IsOverLimit(key)) return false;
            Record(key);
            return true;
        }
    }

    public void Clear(string key)
    {
        lock (_attempts) _attempts.Remove(key);
    }

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    Queue<long>? Recent(string key, long now)
    {
        if (!_attempts.TryGetValue(key, out var q)) return null;
        var since = now - (long)window.TotalMilliseconds;
        while (q.Count > 0 && q.Peek() <= since) q.Dequeue();
        return q;
    }

    void Prune(long now)
    {
        foreach (var key in _attempts.Keys.ToList())
            if (Recent(key, now) is { Count: 0 }) _attempts.Remove(key);
        _pruneAt = Math.Max(10_000, _attempts.Count * 2);
    }
}
