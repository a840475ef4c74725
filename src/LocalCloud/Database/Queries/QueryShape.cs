using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using LocalCloud.Rules;
using Microsoft.AspNetCore.Http;

namespace LocalCloud.Database.Queries;

internal enum OrderKind { Key, Value, Priority, Child }

/// <summary>Where a range starts or ends: a sort value and, for ties, a key (null = the open end of the tie).</summary>
internal readonly record struct Bound(JsonNode? Value, string? Key, bool Exclusive);

/// <summary>One ordering query as the REST interface takes it: <c>orderBy</c>, the range bounds and one limit.</summary>
internal sealed record QueryShape(OrderKind Order, string[] ChildPath, Bound? Start, Bound? End, int? LimitToFirst, int? LimitToLast)
{
    /// <summary>The <c>orderBy</c> text as given, for the index check and the rules.</summary>
    public string OrderText => Order switch
    {
        OrderKind.Key => "$key",
        OrderKind.Value => "$value",
        OrderKind.Priority => "$priority",
        _ => string.Join('/', ChildPath),
    };

    /// <summary>Equal for queries that select the same children, so streams watching the same view share its computation.</summary>
    public string Key { get; } = string.Join('|', Order, string.Join('/', ChildPath), BoundText(Start), BoundText(End), LimitToFirst, LimitToLast);

    static string BoundText(Bound? b) => b is { } x ? $"{Json.ToText(x.Value)}/{x.Key}/{x.Exclusive}" : "-";

    /// <summary>The name <c>.indexOn</c> must list for this ordering, or null when none is needed.</summary>
    public string? IndexName => Order switch
    {
        OrderKind.Value => ".value",
        OrderKind.Child => OrderText,
        _ => null,
    };

    /// <summary>The rules' <c>query</c> variable for this query.</summary>
    public RuleQuery ToRuleQuery(JsonNode? equalTo) => new()
    {
        OrderByKey = Order == OrderKind.Key,
        OrderByValue = Order == OrderKind.Value,
        OrderByPriority = Order == OrderKind.Priority,
        OrderByChild = Order == OrderKind.Child ? OrderText : null,
        StartAt = equalTo is null ? Start?.Value?.DeepClone() : null,
        EndAt = equalTo is null ? End?.Value?.DeepClone() : null,
        EqualTo = equalTo?.DeepClone(),
        LimitToFirst = LimitToFirst,
        LimitToLast = LimitToLast,
    };
}

/// <summary>The real service's texts for malformed queries.</summary>
internal static class QueryErrors
{
    public const string OrderByMissing = "orderBy must be defined when other query parameters are defined";
    public const string OrderByNotPath = "orderBy must be a valid JSON encoded path";
    public const string NotPrimitive = "Constraint index field must be a JSON primitive";
    public const string BothLimits = "Only one of limitToFirst and limitToLast may be specified";
    public const string KeyBoundNotString = "When orderBy is \"$key\", startAt, endAt and equalTo must be strings";
    public const string WithShallow = "Mixing shallow and ordering queries is not supported";
    public static string NotPositive(string name) => $"{name} must be a positive integer";
    public static string IndexNotDefined(string index, string path) =>
        $"Index not defined, add \".indexOn\": \"{index}\", for path \"{path}\", to the rules";
}

/// <summary>A parsed query, or the 400 text for a malformed one. A request without query parameters has neither.</summary>
internal readonly record struct ParsedQuery(QueryShape? Shape, RuleQuery? Rules, string? Error);

internal static class QueryParser
{
    static readonly string[] Constraints = ["startAt", "endAt", "equalTo", "startAfter", "endBefore", "limitToFirst", "limitToLast"];

    public static ParsedQuery Parse(IQueryCollection query)
    {
        var hasOrder = query.ContainsKey("orderBy");
        if (!hasOrder)
            return Constraints.Any(query.ContainsKey) ? new(null, null, QueryErrors.OrderByMissing) : default;
        if (query["shallow"].ToString() == "true") return Fail(QueryErrors.WithShallow);

        if (!TryJson(query["orderBy"].ToString(), out var orderNode) || orderNode is not JsonValue ov || !ov.TryGetValue<string>(out var orderText))
            return Fail(QueryErrors.OrderByNotPath);
        OrderKind order;
        var childPath = Array.Empty<string>();
        switch (orderText)
        {
            case "$key": order = OrderKind.Key; break;
            case "$value": order = OrderKind.Value; break;
            case "$priority": order = OrderKind.Priority; break;
            default:
                childPath = orderText.Split('/', StringSplitOptions.RemoveEmptyEntries);
                if (childPath.Length == 0 || childPath.Length > Json.MaxDepth || !childPath.All(Json.IsValidKey)) return Fail(QueryErrors.OrderByNotPath);
                order = OrderKind.Child;
                break;
        }

        int? first = null, last = null;
        if (query.ContainsKey("limitToFirst") && query.ContainsKey("limitToLast")) return Fail(QueryErrors.BothLimits);
        if (query.ContainsKey("limitToFirst"))
        {
            if (!TryLimit(query["limitToFirst"].ToString(), out var n)) return Fail(QueryErrors.NotPositive("limitToFirst"));
            first = n;
        }
        if (query.ContainsKey("limitToLast"))
        {
            if (!TryLimit(query["limitToLast"].ToString(), out var n)) return Fail(QueryErrors.NotPositive("limitToLast"));
            last = n;
        }

        Bound? start = null, end = null;
        JsonNode? equalTo = null;
        foreach (var name in (string[])["startAt", "startAfter", "endAt", "endBefore", "equalTo"])
        {
            if (!query.ContainsKey(name)) continue;
            if (!TryJson(query[name].ToString(), out var value) || value is JsonObject or JsonArray) return Fail(QueryErrors.NotPrimitive);
            if (order == OrderKind.Key && !(value is JsonValue kv && kv.GetValueKind() == JsonValueKind.String)) return Fail(QueryErrors.KeyBoundNotString);
            switch (name)
            {
                case "startAt": start = Tighter(start, new Bound(value, null, false), isStart: true); break;
                case "startAfter": start = Tighter(start, new Bound(value, null, true), isStart: true); break;
                case "endAt": end = Tighter(end, new Bound(value, null, false), isStart: false); break;
                case "endBefore": end = Tighter(end, new Bound(value, null, true), isStart: false); break;
                default:
                    equalTo = value;
                    start = Tighter(start, new Bound(value, null, false), isStart: true);
                    end = Tighter(end, new Bound(value, null, false), isStart: false);
                    break;
            }
        }
        var shape = new QueryShape(order, childPath, start, end, first, last);
        return new ParsedQuery(shape, shape.ToRuleQuery(equalTo), null);

        static ParsedQuery Fail(string error) => new(null, null, error);
    }

    // Several bounds on one side narrow the range: the later-starting (or earlier-ending) one holds.
    static Bound Tighter(Bound? current, Bound candidate, bool isStart)
    {
        if (current is not { } c) return candidate;
        var order = QueryOrder.CompareValues(c.Value, candidate.Value);
        if (order == 0) return c.Exclusive ? c : candidate;
        return (order < 0) == isStart ? candidate : c;
    }

    static bool TryLimit(string text, out int n) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0;

    static bool TryJson(string text, out JsonNode? node)
    {
        node = null;
        // The body's reader: a lone surrogate, a non-finite number or a second value is refused, not thrown.
        return text.Length > 0 && Input.JsonInput.TryParse(System.Text.Encoding.UTF8.GetBytes(text), out node, out _);
    }
}
