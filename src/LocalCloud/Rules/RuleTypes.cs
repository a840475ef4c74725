using System.Text.Json.Nodes;

namespace LocalCloud.Rules;

/// <summary>The verified caller of a request, as the rules see it in <c>auth</c>.</summary>
/// <param name="Token">Every claim of the verified ID token; read in rules as <c>auth.token.NAME</c>.</param>
public sealed record RuleAuth(string Uid, string Provider, JsonObject Token);

/// <summary>
/// The ordering query of a read, as the rules see it in <c>query</c>: which ordering, the bounds (null when absent)
/// and the limits. A read without a query has every ordering false and every bound and limit null.
/// </summary>
public sealed record RuleQuery
{
    public static readonly RuleQuery None = new();
    public bool OrderByKey { get; init; }
    public bool OrderByValue { get; init; }
    public bool OrderByPriority { get; init; }
    public string? OrderByChild { get; init; }
    public JsonNode? StartAt { get; init; }
    public JsonNode? EndAt { get; init; }
    public JsonNode? EqualTo { get; init; }
    public int? LimitToFirst { get; init; }
    public int? LimitToLast { get; init; }
}

/// <summary>Read access to one version of the database tree.</summary>
public interface ITreeView
{
    /// <summary>The value at <paramref name="path"/>, or null when absent. Callers never mutate the result.</summary>
    JsonNode? Get(IReadOnlyList<string> path);
}

/// <summary>A rules file or one of its expressions could not be understood.</summary>
public sealed class RulesException : Exception
{
    public RulesException(string message) : base(message) { }
    public RulesException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>One rule of a loaded file: its place (<c>/rules/games/$gid/.write</c>) and its expression text.</summary>
public sealed record RuleSource(string Where, string Text);

/// <summary>
/// A decision with the rule that made it: the granting <c>.read</c>/<c>.write</c>, the failing <c>.validate</c>, or,
/// when nothing granted, the deepest <c>.read</c>/<c>.write</c> tried (null when the path has none).
/// </summary>
public readonly record struct RuleDecision(bool Allowed, RuleSource? Rule, string Reason);
