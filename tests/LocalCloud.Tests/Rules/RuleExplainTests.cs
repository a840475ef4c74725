using System.Text.Json.Nodes;
using LocalCloud.Rules;

namespace LocalCloud.Tests.Rules;

/// <summary>The decisions the console's simulator shows: allowed or denied, and the rule that decided.</summary>
public class RuleExplainTests
{
    const string File = """
        {"rules": {
          ".read": "auth.token.admin === true",
          "games": {"$gid": {
            ".read": "auth != null",
            ".write": "auth != null && !data.exists()",
            ".validate": "newData.hasChildren(['players'])",
            "score": {".validate": "newData.isNumber()"}
          }},
          "open": {".write": true, "deep": {".write": false}}
        }}
        """;

    static readonly RuleSet Rules = RuleSet.Parse(File);
    static RuleAuth? Who(string uid) => uid == "" ? null : new RuleAuth(uid, "password", new JsonObject());

    [Theory]
    [InlineData("games/g1", "u1", true, RuleSet.Granted, "/rules/games/$gid/.read")]
    [InlineData("games/g1", "", false, RuleSet.NotGranted, "/rules/games/$gid/.read")]
    [InlineData("open/x", "u1", false, RuleSet.NotGranted, "/rules/.read")]
    public void Reads_name_the_granting_or_deepest_rule(string path, string uid, bool allowed, string reason, string rule)
    {
        var d = Rules.ExplainRead(JsonTree.Path(path), JsonTree.Empty, Who(uid), 0);
        Assert.Equal((allowed, reason, rule), (d.Allowed, d.Reason, d.Rule?.Where));
        Assert.Equal(allowed, Rules.CanRead(JsonTree.Path(path), JsonTree.Empty, Who(uid), 0));
    }

    [Theory]
    [InlineData("games/g1", """{"players": 2}""", "u1", true, RuleSet.Granted, "/rules/games/$gid/.write")]
    [InlineData("games/g1", """{"players": 2}""", "", false, RuleSet.NotGranted, "/rules/games/$gid/.write")]
    [InlineData("games/g1", """{"other": 2}""", "u1", false, RuleSet.ValidateFailed, "/rules/games/$gid/.validate")]
    [InlineData("games/g1", """{"players": 2, "score": "x"}""", "u1", false, RuleSet.ValidateFailed, "/rules/games/$gid/score/.validate")]
    // A grant above cannot be taken back below: the shallower rule decides.
    [InlineData("open/deep/x", "1", "", true, RuleSet.Granted, "/rules/open/.write")]
    [InlineData("elsewhere", "1", "u1", false, RuleSet.NoRule, null)]
    public void Writes_name_the_granting_or_failing_rule(string path, string value, string uid, bool allowed, string reason, string? rule)
    {
        var p = JsonTree.Path(path);
        var after = new JsonTree(SetAt(p, JsonNode.Parse(value)));
        var d = Rules.ExplainWrite(p, JsonTree.Empty, after, Who(uid), 0);
        Assert.Equal((allowed, reason, rule), (d.Allowed, d.Reason, d.Rule?.Where));
        Assert.Equal(allowed, Rules.CanWrite(p, JsonTree.Empty, after, Who(uid), 0));
        if (rule is not null) Assert.False(string.IsNullOrEmpty(d.Rule!.Text));
    }

    static JsonNode SetAt(string[] path, JsonNode? value)
    {
        JsonNode? node = value;
        for (var i = path.Length - 1; i >= 0; i--) node = new JsonObject { [path[i]] = node };
        return node!;
    }
}
