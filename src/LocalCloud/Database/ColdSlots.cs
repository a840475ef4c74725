namespace LocalCloud.Database;

/// <summary>
/// Slots (nodes at /top/key that are objects) absent from one in-memory tree: their rows are only in SQLite.
/// Not thread-safe: each tree's owner guards its own set.
/// </summary>
internal sealed class ColdSlots
{
    readonly Dictionary<string, HashSet<string>> _byTop = new(StringComparer.Ordinal);

    public int Count { get; private set; }

    public bool Contains(string top, string key) => _byTop.TryGetValue(top, out var keys) && keys.Contains(key);

    public void Add(string top, string key)
    {
        if (!_byTop.TryGetValue(top, out var keys)) _byTop[top] = keys = new HashSet<string>(StringComparer.Ordinal);
        if (keys.Add(key)) Count++;
    }

    public void Remove(string top, string key)
    {
        if (!_byTop.TryGetValue(top, out var keys) || !keys.Remove(key)) return;
        Count--;
        if (keys.Count == 0) _byTop.Remove(top);
    }

    /// <summary>Whether a read of <paramref name="path"/> needs a cold slot: the one holding it, or any below it.</summary>
    public bool AnyFor(IReadOnlyList<string> path) => Count > 0 && path.Count switch
    {
        0 => true,
        1 => _byTop.ContainsKey(path[0]),
        _ => Contains(path[0], path[1]),
    };

    /// <summary>The cold slots a read of <paramref name="path"/> needs.</summary>
    public List<string[]> For(IReadOnlyList<string> path)
    {
        var found = new List<string[]>();
        if (Count == 0) return found;
        if (path.Count >= 2)
        {
            if (Contains(path[0], path[1])) found.Add([path[0], path[1]]);
            return found;
        }
        foreach (var (top, keys) in _byTop)
            if (path.Count == 0 || top == path[0])
                foreach (var key in keys) found.Add([top, key]);
        return found;
    }

    public ColdSlots Clone()
    {
        var copy = new ColdSlots();
        foreach (var (top, keys) in _byTop) copy._byTop[top] = new HashSet<string>(keys, StringComparer.Ordinal);
        copy.Count = Count;
        return copy;
    }
}
