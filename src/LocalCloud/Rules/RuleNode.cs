using System.Text.Json;

namespace LocalCloud.Rules;

/// <summary>One level of the rules tree: its own rules, its named children and at most one <c>$var</c> wildcard.</summary>
internal sealed class RuleNode
{
    public RuleExpr? Read { get; private set; }
    public RuleExpr? Write { get; private set; }
    public RuleExpr? Validate { get; private set; }
    /// <summary>Where each rule stands in the file and its text, for explaining a decision.</summary>
    public RuleSource? ReadSource { get; private set; }
    public RuleSource? WriteSource { get; private set; }
    public RuleSource? ValidateSource { get; private set; }
    public Dictionary<string, RuleNode> Children { get; } = new(StringComparer.Ordinal);
    public string? WildcardName { get; private set; }
    /// <summary>The children's fields listed in <c>.indexOn</c> (".value" for the children's own values).</summary>
    public IReadOnlyList<string> IndexOn { get; private set; } = [];
    public RuleNode? Wildcard { get; private set; }

    /// <summary>Some node below this one has a <c>.validate</c>, so a write must walk down.</summary>
    public bool HasValidateBelow { get; private set; }

    /// <summary>The rule node for a child key: the named child, else the wildcard (binding its variable).</summary>
    public RuleNode? Match(string key, ref VarScope? vars)
    {
        if (Children.TryGetValue(key, out var named)) return named;
        if (Wildcard is null) return null;
        vars = new VarScope(WildcardName!, key, vars);
        return Wildcard;
    }

    public static RuleNode Build(JsonElement element, string where, IReadOnlyList<string> wildcards)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new RulesException($"{where}: expected an object of rules, found {Describe(element)}");
        var node = new RuleNode();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
        {
            var key = member.Name;
            var at = $"{where}/{key}";
            if (!seen.Add(key)) throw new RulesException($"{at}: duplicate key");
            switch (key)
            {
                case ".read": node.Read = Rule(member.Value, at, wildcards, allowNewData: false); node.ReadSource = Source(member.Value, at); break;
                case ".write": node.Write = Rule(member.Value, at, wildcards, allowNewData: true); node.WriteSource = Source(member.Value, at); break;
                case ".validate": node.Validate = Rule(member.Value, at, wildcards, allowNewData: true); node.ValidateSource = Source(member.Value, at); break;
                case ".indexOn": node.IndexOn = IndexNames(member.Value, at); break;
                default:
                    if (key.StartsWith('.')) throw new RulesException($"{at}: unknown rule type \"{key}\"");
                    if (key.Length == 0) throw new RulesException($"{where}: empty key");
                    if (key.StartsWith('$'))
                    {
                        if (key.Length == 1 || !key.Skip(1).All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                            throw new RulesException($"{at}: bad wildcard name");
                        if (node.Wildcard is not null)
                            throw new RulesException($"{at}: a second wildcard beside {node.WildcardName}; only one is allowed per level");
                        if (wildcards.Contains(key))
                            throw new RulesException($"{at}: wildcard {key} is already bound above");
                        node.WildcardName = key;
                        node.Wildcard = Build(member.Value, at, [.. wildcards, key]);
                    }
                    else
                    {
                        if (key.IndexOfAny(['.', '#', '[', ']', '/']) >= 0 || key.Any(char.IsControl))
                            throw new RulesException($"{at}: key contains a character that database keys cannot hold");
                        node.Children[key] = Build(member.Value, at, wildcards);
                    }
                    break;
            }
        }
        node.HasValidateBelow = node.Children.Values.Append(node.Wildcard)
            .Any(c => c is not null && (c.Validate is not null || c.HasValidateBelow));
        return node;
    }

    private static RuleExpr Rule(JsonElement value, string where, IReadOnlyList<string> wildcards, bool allowNewData) =>
        value.ValueKind switch
        {
            JsonValueKind.True => new LiteralExpr(true),
            JsonValueKind.False => new LiteralExpr(false),
            JsonValueKind.String => ExpressionParser.Parse(value.GetString()!, where, wildcards, allowNewData),
            _ => throw new RulesException($"{where}: a rule must be a boolean or an expression string, found {Describe(value)}"),
        };

    private static RuleSource Source(JsonElement value, string where) =>
        new(where, value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText());

    // Indexes change nothing about access; queries ordered by a child or by value need one, as on the real service.
    private static IReadOnlyList<string> IndexNames(JsonElement value, string where)
    {
        if (value.ValueKind == JsonValueKind.String) return [value.GetString()!];
        if (value.ValueKind == JsonValueKind.Array && value.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String))
            return value.EnumerateArray().Select(e => e.GetString()!).ToArray();
        throw new RulesException($"{where}: .indexOn must be a key or an array of keys");
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
