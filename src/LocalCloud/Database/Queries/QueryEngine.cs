using System.Text.Json.Nodes;

namespace LocalCloud.Database.Queries;

/// <summary>
/// Applies a query to a node: the children inside the range, the first or last few of them. Works on the live tree
/// without copying it; only the chosen children are cloned, and a limit keeps just that many candidates at a time.
/// </summary>
internal static class QueryEngine
{
    readonly record struct Entry(string Key, JsonNode? Sort, JsonNode? Child);

    sealed class EntryOrder(QueryShape q) : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b)
        {
            if (q.Order != OrderKind.Key)
            {
                var c = QueryOrder.CompareValues(a.Sort, b.Sort);
                if (c != 0) return c;
            }
            return Json.KeyOrder.Compare(a.Key, b.Key);
        }
    }

    /// <summary>The keys of the children the query selects, in query order.</summary>
    public static List<string> SelectKeys(JsonNode? node, QueryShape q)
    {
        var chosen = Select(node, q);
        var keys = new List<string>(chosen.Count);
        foreach (var e in chosen) keys.Add(e.Key);
        return keys;
    }

    /// <summary>The query's view of the node: an object of the chosen children (cloned), null when none; a primitive as is.</summary>
    public static JsonNode? Apply(JsonNode? node, QueryShape q)
    {
        if (node is not JsonObject) return node?.DeepClone();
        var chosen = Select(node, q);
        if (chosen.Count == 0) return null;
        var view = new JsonObject();
        foreach (var e in chosen) view[e.Key] = e.Child?.DeepClone();
        return view;
    }

    static List<Entry> Select(JsonNode? node, QueryShape q)
    {
        var result = new List<Entry>();
        if (node is not JsonObject o) return result;
        var order = new EntryOrder(q);
        var limit = q.LimitToFirst ?? q.LimitToLast;
        var fromEnd = q.LimitToLast is not null;

        // With a limit, a heap holds the best `limit` candidates: its top is the one to drop next.
        PriorityQueue<Entry, Entry>? heap = limit is null ? null
            : new PriorityQueue<Entry, Entry>(Comparer<Entry>.Create(fromEnd ? order.Compare : (a, b) => order.Compare(b, a)));
        foreach (var kv in o)
        {
            var sort = QueryOrder.SortValue(q, kv.Key, kv.Value);
            if (q.Start is { } s && QueryOrder.CompareToBound(q, sort, kv.Key, s) is var cs && (cs < 0 || (cs == 0 && s.Exclusive))) continue;
            if (q.End is { } e && QueryOrder.CompareToBound(q, sort, kv.Key, e) is var ce && (ce > 0 || (ce == 0 && e.Exclusive))) continue;
            var entry = new Entry(kv.Key, sort, kv.Value);
            if (heap is null) { result.Add(entry); continue; }
            if (heap.Count < limit) heap.Enqueue(entry, entry);
            else if (heap.Comparer.Compare(entry, heap.Peek()) > 0) heap.EnqueueDequeue(entry, entry);
        }
        if (heap is not null)
            while (heap.TryDequeue(out var entry, out _)) result.Add(entry);
        result.Sort(order);
        return result;
    }
}
