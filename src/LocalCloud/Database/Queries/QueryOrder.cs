using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalCloud.Database.Queries;

/// <summary>
/// The real service's order of values: null, false, true, numbers ascending, strings by code unit, then objects
/// (all equal to each other); ties fall back to the key order.
/// </summary>
internal static class QueryOrder
{
    static int Rank(JsonNode? v) => v switch
    {
        null => 0,
        JsonObject or JsonArray => 5,
        JsonValue value => value.GetValueKind() switch
        {
            JsonValueKind.False => 1,
            JsonValueKind.True => 2,
            JsonValueKind.Number => 3,
            JsonValueKind.String => 4,
            _ => 0,
        },
        _ => 0,
    };

    public static int CompareValues(JsonNode? a, JsonNode? b)
    {
        var ra = Rank(a);
        var rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        return ra switch
        {
            3 => a!.GetValue<double>().CompareTo(b!.GetValue<double>()),
            4 => string.CompareOrdinal(a!.GetValue<string>(), b!.GetValue<string>()),
            _ => 0,
        };
    }

    /// <summary>The value a child is sorted by under the query's ordering.</summary>
    public static JsonNode? SortValue(QueryShape q, string key, JsonNode? child) => q.Order switch
    {
        OrderKind.Value => child,
        OrderKind.Child => Json.Get(child, q.ChildPath),
        // Priorities are not stored, so every child has the null priority.
        OrderKind.Priority => null,
        _ => null,
    };

    /// <summary>Compares a child (sort value and key) with a bound; 0 is a tie (with no tie key, every equal value ties).</summary>
    public static int CompareToBound(QueryShape q, JsonNode? value, string key, Bound bound)
    {
        if (q.Order == OrderKind.Key) return Json.KeyOrder.Compare(key, bound.Value!.GetValue<string>());
        var c = CompareValues(value, bound.Value);
        if (c != 0 || bound.Key is null) return c;
        return Json.KeyOrder.Compare(key, bound.Key);
    }
}
