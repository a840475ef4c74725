using System.Text.Json;

namespace LocalCloud.Rules;

/// <summary>
/// A loaded security rules file: decides whether a read or a write at one path is allowed.
/// Expressions are parsed once here; evaluation never throws (an error makes that rule false).
/// </summary>
public sealed class RuleSet
{
    private readonly RuleNode _root;

    private RuleSet(RuleNode root) => _root = root;

    /// <summary>No rule anywhere, so every request is denied.</summary>
    public static RuleSet DenyAll { get; } = new(new RuleNode());

    /// <summary>Parses a rules file of the shape <c>{"rules": {...}}</c>; comments and trailing commas are accepted.</summary>
    /// <exception cref="RulesException">The file or one of its expressions is bad; the message says what and where.</exception>
    public static RuleSet Parse(string rulesJson)
    {
        ArgumentNullException.ThrowIfNull(rulesJson);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(rulesJson, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                MaxDepth = 256,
            });
        }
        catch (JsonException e)
        {
            throw new RulesException($"rules file is not valid JSON: line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}: {e.Message}", e);
        }
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object)
                throw new RulesException("rules file must be an object with a \"rules\" member");
            JsonElement rules = default;
            var found = false;
            foreach (var member in top.EnumerateObject())
            {
                if (member.Name != "rules") throw new RulesException($"unknown top-level key \"{member.Name}\" (only \"rules\" is allowed)");
                if (found) throw new RulesException("duplicate top-level key \"rules\"");
                rules = member.Value;
                found = true;
            }
            if (!found) throw new RulesException("rules file has no \"rules\" member");
            try
            {
                return new RuleSet(RuleNode.Build(rules, "/rules", []));
            }
            catch (InvalidOperationException e)
            {
                // A key or string with a lone surrogate only fails when it is read.
                throw new RulesException("rules file has a string that is not valid Unicode: " + e.Message, e);
            }
        }
    }

    /// <summary>Reads and parses a rules file.</summary>
    /// <exception cref="RulesException">The file cannot be read or is bad.</exception>
    public static RuleSet Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RulesException($"cannot read rules file {path}: {e.Message}", e);
        }
        try { return Parse(text); }
        catch (RulesException e) { throw new RulesException($"{path}: {e.Message}", e); }
    }

    /// <summary>True when a <c>.read</c> rule on the path from the root to <paramref name="path"/> grants the read.</summary>
    public bool CanRead(IReadOnlyList<string> path, ITreeView root, RuleAuth? auth, long nowMs) =>
        ExplainRead(path, root, auth, nowMs).Allowed;

    /// <summary>As <see cref="CanRead(IReadOnlyList{string}, ITreeView, RuleAuth?, long)"/>, for a read with an ordering query (<c>query.*</c>).</summary>
    public bool CanRead(IReadOnlyList<string> path, ITreeView root, RuleAuth? auth, long nowMs, RuleQuery? query) =>
        ExplainRead(path, root, auth, nowMs, query).Allowed;

    /// <summary>
    /// One write location. A <c>.write</c> on the path from the root to <paramref name="path"/> must grant it, and every
    /// <c>.validate</c> on a node the write changes (the node, its changed descendants, its ancestors) must pass;
    /// nodes whose new value is null are not validated. For a multi-path update call this once per written path with the
    /// same views; all must pass.
    /// </summary>
    public bool CanWrite(IReadOnlyList<string> path, ITreeView before, ITreeView after, RuleAuth? auth, long nowMs) =>
        ExplainWrite(path, before, after, auth, nowMs).Allowed;

    // Reasons of a decision; each but NoRule is followed by the rule's place when shown.
    public const string Granted = "granted by";
    public const string NoRule = "no rule on the path";
    public const string NotGranted = "not granted; the deepest rule tried is";
    public const string ValidateFailed = "failed validation at";
    public const string EvaluationFailed = "evaluation failed at";

    /// <summary><see cref="CanRead"/> with the rule that decided.</summary>
    public RuleDecision ExplainRead(IReadOnlyList<string> path, ITreeView root, RuleAuth? auth, long nowMs, RuleQuery? query = null)
    {
        RuleSource? tried = null;
        try
        {
            var node = _root;
            VarScope? vars = null;
            for (var depth = 0; ; depth++)
            {
                if (node.Read is { } read)
                {
                    tried = node.ReadSource;
                    if (read.IsGranted(Context(root, null, path, depth, vars, auth, nowMs, query))) return new(true, tried, Granted);
                }
                if (depth == path.Count) break;
                var next = node.Match(path[depth], ref vars);
                if (next is null) break;
                node = next;
            }
            return new(false, tried, tried is null ? NoRule : NotGranted);
        }
        catch (Exception)
        {
            return new(false, tried, EvaluationFailed);
        }
    }

    /// <summary><see cref="CanWrite"/> with the rule that decided: the granting <c>.write</c>, or the failing <c>.validate</c>.</summary>
    public RuleDecision ExplainWrite(IReadOnlyList<string> path, ITreeView before, ITreeView after, RuleAuth? auth, long nowMs)
    {
        RuleSource? decided = null;
        try
        {
            // The rule nodes matched on the way down, with the wildcard bindings in force at each.
            var chain = new List<(RuleNode Node, VarScope? Vars)>(path.Count + 1);
            var granted = false;
            var node = _root;
            VarScope? vars = null;
            for (var depth = 0; ; depth++)
            {
                chain.Add((node, vars));
                if (!granted && node.Write is { } write)
                {
                    decided = node.WriteSource;
                    granted = write.IsGranted(Context(before, after, path, depth, vars, auth, nowMs));
                }
                if (depth == path.Count) break;
                var next = node.Match(path[depth], ref vars);
                if (next is null) break;
                node = next;
            }
            if (!granted) return new(false, decided, decided is null ? NoRule : NotGranted);
            var grant = decided;

            var oldValue = Values.Present(before.Get(path));
            var newValue = Values.Present(after.Get(path));
            var changed = !Values.JsonEquals(oldValue, newValue);

            // Ancestors: their value changes with the written node's (a no-op write leaves them as they are).
            var ancestors = Math.Min(chain.Count, path.Count);
            if (changed)
            {
                for (var depth = 0; depth < ancestors; depth++)
                {
                    var (ancestor, ancestorVars) = chain[depth];
                    if (ancestor.Validate is not { } validate) continue;
                    var ctx = Context(before, after, path, depth, ancestorVars, auth, nowMs);
                    if (Values.Present(after.Get(ctx.Path)) is null) continue;
                    decided = ancestor.ValidateSource;
                    if (!validate.IsGranted(ctx)) return new(false, decided, ValidateFailed);
                }
            }

            // The written node and what lies below it; rules stop where the chain did not reach the path.
            if (chain.Count <= path.Count || newValue is null) return new(true, grant, Granted);
            var (target, targetVars) = chain[^1];
            var full = path.ToArray();
            if (target.Validate is { } own)
            {
                decided = target.ValidateSource;
                if (!own.IsGranted(Context(before, after, full, targetVars, auth, nowMs))) return new(false, decided, ValidateFailed);
            }
            var failed = ValidateBelow(target, full, oldValue, newValue, targetVars, before, after, auth, nowMs);
            return failed is null ? new(true, grant, Granted) : new(false, failed, ValidateFailed);
        }
        catch (Exception)
        {
            return new(false, decided, EvaluationFailed);
        }
    }

    /// <summary>The first failing <c>.validate</c> below the written node, or null when all pass.</summary>
    private static RuleSource? ValidateBelow(RuleNode node, string[] path, System.Text.Json.Nodes.JsonNode? oldValue,
        System.Text.Json.Nodes.JsonNode? newValue, VarScope? vars, ITreeView before, ITreeView after, RuleAuth? auth, long nowMs)
    {
        if (!node.HasValidateBelow) return null;
        foreach (var (key, child) in Values.Children(newValue))
        {
            var newChild = Values.Present(child);
            if (newChild is null) continue;
            var childVars = vars;
            var rule = node.Match(key, ref childVars);
            if (rule is null || !(rule.Validate is not null || rule.HasValidateBelow)) continue;
            var oldChild = Values.Present(Values.ChildOf(oldValue, key));
            if (Values.JsonEquals(oldChild, newChild)) continue;
            var childPath = new string[path.Length + 1];
            path.CopyTo(childPath, 0);
            childPath[^1] = key;
            if (rule.Validate is { } validate && !validate.IsGranted(Context(before, after, childPath, childVars, auth, nowMs)))
                return rule.ValidateSource;
            if (ValidateBelow(rule, childPath, oldChild, newChild, childVars, before, after, auth, nowMs) is { } failed)
                return failed;
        }
        return null;
    }

    private static EvalContext Context(ITreeView before, ITreeView? after, IReadOnlyList<string> path, int depth,
        VarScope? vars, RuleAuth? auth, long nowMs, RuleQuery? query = null)
    {
        var prefix = new string[depth];
        for (var i = 0; i < depth; i++) prefix[i] = path[i];
        return Context(before, after, prefix, vars, auth, nowMs, query);
    }

    private static EvalContext Context(ITreeView before, ITreeView? after, string[] path, VarScope? vars, RuleAuth? auth, long nowMs, RuleQuery? query = null) =>
        new() { Before = before, After = after, Path = path, Vars = vars, Auth = auth, Now = nowMs, Query = query };

    /// <summary>True when the rules node for <paramref name="path"/> lists <paramref name="index"/> in its <c>.indexOn</c>.</summary>
    public bool IsIndexed(IReadOnlyList<string> path, string index)
    {
        var node = _root;
        VarScope? vars = null;
        foreach (var key in path)
        {
            node = node.Match(key, ref vars);
            if (node is null) return false;
        }
        return node.IndexOn.Contains(index, StringComparer.Ordinal);
    }
}
