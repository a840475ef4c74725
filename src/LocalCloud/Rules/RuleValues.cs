using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace LocalCloud.Rules;

/// <summary>Raised while evaluating an expression; the rule being evaluated then counts as false.</summary>
internal sealed class RuleEvalException(string message) : Exception(message);

/// <summary>Where and as whom one rule is evaluated.</summary>
internal sealed class EvalContext
{
    public required ITreeView Before { get; init; }
    public ITreeView? After { get; init; }
    public required string[] Path { get; init; }
    public VarScope? Vars { get; init; }
    public RuleAuth? Auth { get; init; }
    public double Now { get; init; }
    public RuleQuery? Query { get; init; }
}

/// <summary>The <c>$var</c> bindings of the wildcards on the way to a rule, innermost first.</summary>
internal sealed record VarScope(string Name, string Value, VarScope? Outer)
{
    public string Lookup(string name)
    {
        for (var scope = this; scope is not null; scope = scope.Outer)
            if (scope.Name == name) return scope.Value;
        throw new RuleEvalException($"unbound variable {name}");
    }
}

/// <summary>A node of one version of the tree (<c>root</c>, <c>data</c>, <c>newData</c> and what their methods return).</summary>
internal sealed class Snapshot(ITreeView view, string[] path)
{
    private JsonNode? _node;
    private bool _loaded;

    public string[] Path => path;

    public JsonNode? Node
    {
        get
        {
            if (!_loaded)
            {
                _node = Values.Present(view.Get(path));
                _loaded = true;
            }
            return _node;
        }
    }

    public Snapshot Child(string relative)
    {
        var segments = relative.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) return this;
        var full = new string[path.Length + segments.Length];
        path.CopyTo(full, 0);
        segments.CopyTo(full, path.Length);
        return new Snapshot(view, full);
    }

    public Snapshot? Parent() => path.Length == 0 ? null : new Snapshot(view, path[..^1]);

    public bool HasAnyChild() => Node switch
    {
        JsonObject o => o.Count > 0,
        JsonArray a => a.Any(e => e is not null),
        _ => false,
    };
}

/// <summary>The <c>auth</c> variable of a signed-in caller.</summary>
internal sealed class AuthValue(RuleAuth auth)
{
    public object? Member(string name) => name switch
    {
        "uid" => auth.Uid,
        "provider" => auth.Provider,
        "token" => new MapValue(auth.Token),
        _ => null,
    };
}

/// <summary>The <c>query</c> variable: the ordering query of the read being checked.</summary>
internal sealed class QueryValue(RuleQuery query)
{
    public object? Member(string name) => name switch
    {
        "orderByKey" => query.OrderByKey,
        "orderByValue" => query.OrderByValue,
        "orderByPriority" => query.OrderByPriority,
        "orderByChild" => query.OrderByChild,
        "startAt" => Values.FromJson(query.StartAt),
        "endAt" => Values.FromJson(query.EndAt),
        "equalTo" => Values.FromJson(query.EqualTo),
        "limitToFirst" => query.LimitToFirst is { } n ? (double)n : null,
        "limitToLast" => query.LimitToLast is { } n ? (double)n : null,
        _ => null,
    };
}

/// <summary>An object value: a claim set, or what <c>val()</c> returns for a node with children.</summary>
internal sealed class MapValue(JsonObject obj)
{
    public object? Member(string name) => obj.TryGetPropertyValue(name, out var child) ? Values.FromJson(child) : null;
}

/// <summary>An array value: a literal such as <c>['a', 'b']</c>, or an array held in a claim.</summary>
internal sealed class ListValue(IReadOnlyList<object?> items)
{
    public IReadOnlyList<object?> Items => items;
}

/// <summary>A regular expression literal, compiled once when the rules are loaded.</summary>
internal sealed class RegexValue(Regex regex)
{
    public Regex Regex => regex;
}

internal static class Values
{
    public static object? FromJson(JsonNode? node)
    {
        switch (node)
        {
            case null: return null;
            case JsonObject o: return new MapValue(o);
            case JsonArray a: return new ListValue(a.Select(FromJson).ToList());
            case JsonValue v:
                switch (v.GetValueKind())
                {
                    case JsonValueKind.True: return true;
                    case JsonValueKind.False: return false;
                    case JsonValueKind.String: return v.GetValue<string>();
                    case JsonValueKind.Number:
                        if (v.TryGetValue<double>(out var d)) return d;
                        return double.Parse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture);
                    default: return null;
                }
            default: return null;
        }
    }

    public static string TypeName(object? value) => value switch
    {
        null => "null",
        bool => "boolean",
        double => "number",
        string => "string",
        Snapshot => "snapshot",
        AuthValue or MapValue or QueryValue => "object",
        ListValue => "array",
        RegexValue => "regex",
        _ => value.GetType().Name,
    };

    /// <summary>JavaScript's text form of a value, for string concatenation.</summary>
    public static string ToText(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        double d => NumberText(d),
        string s => s,
        _ => throw new RuleEvalException($"cannot concatenate a {TypeName(value)}"),
    };

    private static string NumberText(double d)
    {
        if (double.IsNaN(d)) return "NaN";
        if (double.IsPositiveInfinity(d)) return "Infinity";
        if (double.IsNegativeInfinity(d)) return "-Infinity";
        if (d == Math.Floor(d) && Math.Abs(d) < 1e21) return ((decimal)d).ToString(CultureInfo.InvariantCulture);
        return d.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>Strict equality: no conversion between types.</summary>
    public static bool StrictEquals(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (bool x, bool y) => x == y,
        (double x, double y) => x == y,
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        _ => ReferenceEquals(a, b),
    };

    /// <summary>The node, or null when it holds no value: the database keeps no JSON null and no empty object.</summary>
    public static JsonNode? Present(JsonNode? node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.Null => null,
        JsonObject { Count: 0 } => null,
        JsonArray { Count: 0 } => null,
        _ => node,
    };

    public static bool JsonEquals(JsonNode? a, JsonNode? b)
    {
        if (a is null || b is null) return a is null && b is null;
        return JsonNode.DeepEquals(a, b);
    }

    /// <summary>The children of a stored node; arrays count as objects keyed by index.</summary>
    public static IEnumerable<KeyValuePair<string, JsonNode?>> Children(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var kv in o) yield return kv;
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                    yield return new(i.ToString(CultureInfo.InvariantCulture), a[i]);
                break;
        }
    }

    public static JsonNode? ChildOf(JsonNode? node, string key) => node switch
    {
        JsonObject o => o.TryGetPropertyValue(key, out var c) ? c : null,
        JsonArray a => int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < a.Count ? a[i] : null,
        _ => null,
    };
}
