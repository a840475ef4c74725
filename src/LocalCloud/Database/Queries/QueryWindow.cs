using System.Text.Json.Nodes;

namespace LocalCloud.Database.Queries;

/// <summary>
/// What a stream with a query last sent: its view of the node. After each write touching the node the view is
/// computed again and only the difference goes out, so children entering and leaving the window arrive as events
/// and writes to children outside it send nothing.
/// </summary>
internal sealed class QueryWindow
{
    JsonNode? _view;

    /// <summary>Takes the current view as the one sent; returns it for the first event.</summary>
    public JsonNode? Reset(JsonNode? node, QueryShape q) => _view = QueryEngine.Apply(node, q);

    /// <summary>
    /// The frame bringing a client from the last view to <paramref name="view"/> (the query's view of the node now,
    /// shared by every stream with the same query and never changed), or null when the view is unchanged.
    /// </summary>
    public byte[]? Next(JsonNode? view, string[] path)
    {
        var before = _view;
        _view = view;
        if (before is not JsonObject old || view is not JsonObject now)
            return Json.DeepEquals(before, view) ? null : EventStreams.DataFrame("put", path, path.Length, view);

        string? changedKey = null;
        var changes = 0;
        foreach (var kv in old)
            if (!now.ContainsKey(kv.Key)) { changes++; changedKey = kv.Key; }
        foreach (var kv in now)
            if (!old.TryGetPropertyValue(kv.Key, out var was) || !Json.DeepEquals(was, kv.Value)) { changes++; changedKey = kv.Key; }
        if (changes == 0) return null;
        // One child in or out is a put at that child; several at once go as one put of the whole view, so the client
        // never sees a window of the wrong size in between.
        if (changes == 1) return EventStreams.DataFrame("put", [.. path, changedKey!], path.Length, now[changedKey!]);
        return EventStreams.DataFrame("put", path, path.Length, view);
    }
}
