using System.Text.Json.Nodes;
using LocalCloud.Rules;

namespace LocalCloud.Database;

/// <summary>Answers a read that reaches into cold slots (true, with the value), or leaves it to the tree (false).</summary>
internal delegate bool ColdRead(IReadOnlyList<string> path, out JsonNode? value);

/// <summary>
/// The live tree as the rules see it. Used only while holding the database gate. <paramref name="cold"/> serves paths
/// whose slots are not in the tree (read from the rows), or brings them into it first (the writer).
/// </summary>
internal sealed class LiveView(Func<JsonNode?> root, ColdRead? cold = null) : ITreeView
{
    public JsonNode? Get(IReadOnlyList<string> path) =>
        cold is not null && cold(path, out var value) ? value : Json.Get(root(), path);
}

/// <summary>
/// The tree as it would be after a pending write, without copying it: paths at or below a written path read the
/// written value, paths above one read a merged copy of just that subtree.
/// </summary>
internal sealed class OverlayView(ITreeView under, IReadOnlyList<(string[] Path, JsonNode? Value)> ops) : ITreeView
{
    readonly Dictionary<string, JsonNode?> _merged = new();

    public OverlayView(JsonNode? root, IReadOnlyList<(string[] Path, JsonNode? Value)> ops) : this(new LiveView(() => root), ops) { }

    public JsonNode? Get(IReadOnlyList<string> path)
    {
        List<(string[] Path, JsonNode? Value)>? below = null;
        foreach (var op in ops)
        {
            if (Json.IsPrefix(op.Path, path)) return Json.Get(op.Value, path, op.Path.Length);
            if (Json.IsPrefix(path, op.Path)) (below ??= new()).Add(op);
        }
        if (below is null) return under.Get(path);

        var key = string.Join('/', path);
        if (_merged.TryGetValue(key, out var cached)) return cached;
        var copy = under.Get(path)?.DeepClone();
        foreach (var op in below)
            Json.Set(ref copy, op.Path[path.Count..], op.Value?.DeepClone());
        _merged[key] = copy;
        return copy;
    }
}
