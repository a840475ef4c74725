using System.Text.Json.Nodes;
using LocalCloud.Rules;

namespace LocalCloud.Tests.Rules;

public class RuleSetTests
{
    private static readonly RuleAuth U1 = new("u1", "password", new JsonObject());

    private static string[] P(string path) => JsonTree.Path(path);

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("{\"rules\": {\"a\": {}}", "not valid JSON")]
    [InlineData("[]", "must be an object")]
    [InlineData("{}", "no \"rules\"")]
    [InlineData("{\"rulez\": {}}", "unknown top-level key \"rulez\"")]
    [InlineData("{\"rules\": 1}", "/rules: expected an object")]
    [InlineData("{\"rules\": {\"a\": 5}}", "/rules/a: expected an object")]
    [InlineData("{\"rules\": {\"a\": {\".read\": 5}}}", "/rules/a/.read: a rule must be a boolean or an expression string")]
    [InlineData("{\"rules\": {\"a\": {\".raed\": true}}}", "/rules/a/.raed: unknown rule type")]
    [InlineData("{\"rules\": {\"a\": {\".indexOn\": 3}}}", "/rules/a/.indexOn")]
    [InlineData("{\"rules\": {\"$a\": {}, \"$b\": {}}}", "only one is allowed")]
    [InlineData("{\"rules\": {\"$a\": {\"$a\": {}}}}", "already bound")]
    [InlineData("{\"rules\": {\"a\": {}, \"a\": {}}}", "/rules/a: duplicate key")]
    [InlineData("{\"rules\": {\"a#b\": {}}}", "cannot hold")]
    [InlineData("{\"rules\": {\"a\": {\".read\": \"auth.uid ===\"}}}", "/rules/a/.read: the expression ended too early")]
    [InlineData("{\"rules\": {\"a\": {\".read\": \"\"}}}", "the expression is empty")]
    [InlineData("{\"rules\": {\"a\": {\".read\": \"(1 === 1\"}}}", "expected ')'")]
    [InlineData("{\"rules\": {\"a\": {\".read\": \"'abc\"}}}", "unterminated string")]
    [InlineData("{\"rules\": {\"a\": {\".read\": \"1 = 1\"}}}", "unexpected character '='")]
    [InlineData("{\"rules\": {\"a\": {\".read\": \"true true\"}}}", "unexpected 'true' at column 6")]
    [InlineData("{\"rules\": {\"a\": {\".read\": \"newData.exists()\"}}}", "newData is not available in a .read rule")]
    [InlineData("{\"rules\": {\"a\": {\".read\": \"$x === 'a'\"}}}", "unknown variable '$x'")]
    [InlineData("{\"rules\": {\"a\": {\".write\": \"foo\"}}}", "unknown variable 'foo'")]
    [InlineData("{\"rules\": {\"a\": {\".read\": \"auth()\"}}}", "only methods can be called")]
    [InlineData("{\"rules\": {\"a\": {\".read\": \"data.val()(1)\"}}}", "only methods can be called")]
    [InlineData("{\"rules\": {\"a\": {\".read\": \"'a'.matches(/(/)\"}}}", "bad regular expression")]
    [InlineData("{\"rules\": {\"a\": {\".read\": \"'a'.matches(/a/g)\"}}}", "unsupported regular expression flag 'g'")]
    [InlineData("{\"rules\": {\"a\": {\".read\": \"'a'.matches(/a)\"}}}", "unterminated regular expression")]
    public void A_bad_file_says_what_and_where(string json, string expected)
    {
        var e = Assert.Throws<RulesException>(() => RuleSet.Parse(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Deeply_nested_expressions_are_refused_at_load()
    {
        const int depth = 5000;
        const string expected = "nested too deeply";
        foreach (var expr in new[] { new string('(', depth) + "true" + new string(')', depth), new string('!', depth) + "true" })
        {
            var json = System.Text.Json.JsonSerializer.Serialize(new { rules = new Dictionary<string, string> { [".read"] = expr } });
            Assert.Contains(expected, Assert.Throws<RulesException>(() => RuleSet.Parse(json)).Message);
        }
        var chain = string.Join(" && ", Enumerable.Repeat("true", depth + 2));
        var chainJson = System.Text.Json.JsonSerializer.Serialize(new { rules = new Dictionary<string, string> { [".read"] = chain } });
        Assert.Contains("too long", Assert.Throws<RulesException>(() => RuleSet.Parse(chainJson)).Message);
        // Rules of ordinary size still load.
        var fine = string.Join(" && ", Enumerable.Repeat("(!!true)", 100));
        Assert.True(RuleSet.Parse(System.Text.Json.JsonSerializer.Serialize(new { rules = new Dictionary<string, string> { [".read"] = fine } }))
            .CanRead([], JsonTree.Empty, null, 0));
    }

    [Fact]
    public void Comments_trailing_commas_and_indexes_are_accepted()
    {
        var rules = RuleSet.Parse("""
            {
              // who may read
              "rules": {
                "a": { ".read": true, ".indexOn": ["k"], },  /* a block comment */
                "b": { ".indexOn": "k" }
              }
            }
            """);
        Assert.True(rules.CanRead(P("a"), JsonTree.Empty, null, 0));
        Assert.False(rules.CanRead(P("b"), JsonTree.Empty, null, 0));
    }

    [Fact]
    public void Load_reports_a_missing_or_bad_file_with_its_path()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var missing = Path.Combine(dir.FullName, "none.json");
            Assert.Contains(missing, Assert.Throws<RulesException>(() => RuleSet.Load(missing)).Message);

            var bad = Path.Combine(dir.FullName, "bad.json");
            File.WriteAllText(bad, """{"rules": {"a": {".read": "nope"}}}""");
            var e = Assert.Throws<RulesException>(() => RuleSet.Load(bad));
            Assert.Contains(bad, e.Message);
            Assert.Contains("/rules/a/.read", e.Message);

            var good = Path.Combine(dir.FullName, "good.json");
            File.WriteAllText(good, """{"rules": {".read": true}}""");
            Assert.True(RuleSet.Load(good).CanRead(P("x"), JsonTree.Empty, null, 0));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Without_a_rule_everything_is_denied()
    {
        var tree = JsonTree.Of("""{"a": 1}""");
        foreach (var rules in new[] { RuleSet.DenyAll, RuleSet.Parse("""{"rules": {"b": {".read": true, ".write": true}}}""") })
        {
            Assert.False(rules.CanRead([], tree, U1, 0));
            Assert.False(rules.CanRead(P("a"), tree, U1, 0));
            Assert.False(rules.CanWrite(P("a"), tree, tree.With("a", "2"), U1, 0));
        }
    }

    [Fact]
    public void A_grant_cascades_down_and_cannot_be_revoked_deeper()
    {
        var rules = RuleSet.Parse("""
            {"rules": {"a": {".read": true, ".write": true, "b": {".read": false, ".write": false}}}}
            """);
        var tree = JsonTree.Empty;
        Assert.True(rules.CanRead(P("a/b"), tree, null, 0));
        Assert.True(rules.CanRead(P("a/b/c/d"), tree, null, 0));
        Assert.True(rules.CanWrite(P("a/b/c"), tree, tree.With("a/b/c", "1"), null, 0));
        Assert.False(rules.CanRead([], tree, null, 0));
    }

    [Fact]
    public void A_grant_below_the_path_does_not_grant_the_path()
    {
        var rules = RuleSet.Parse("""{"rules": {"a": {"b": {".read": true, ".write": true}}}}""");
        var before = JsonTree.Of("""{"a": {"b": 1}}""");
        Assert.False(rules.CanRead(P("a"), before, null, 0));
        Assert.True(rules.CanRead(P("a/b"), before, null, 0));
        Assert.True(rules.CanRead(P("a/b/c"), before, null, 0));
        // Writing a with a value whose only change is under b is still a write at a.
        Assert.False(rules.CanWrite(P("a"), before, before.With("a", """{"b": 2}"""), null, 0));
        Assert.True(rules.CanWrite(P("a/b"), before, before.With("a/b", "2"), null, 0));
    }

    [Fact]
    public void Wildcards_bind_the_key_and_named_siblings_win()
    {
        var rules = RuleSet.Parse("""
            {"rules": {
              "users": {
                "$uid": {".read": "auth != null && $uid === auth.uid", ".write": "$uid === auth.uid"},
                "u1": {".read": false, ".write": false}
              },
              "$a": {"$b": {".read": "$a + '/' + $b === 'x/y'"}}
            }}
            """);
        var tree = JsonTree.Empty;
        var u2 = U1 with { Uid = "u2" };
        Assert.True(rules.CanRead(P("users/u2"), tree, u2, 0));
        Assert.True(rules.CanRead(P("users/u2/deep/er"), tree, u2, 0));
        Assert.False(rules.CanRead(P("users/u3"), tree, u2, 0));
        Assert.False(rules.CanRead(P("users/u2"), tree, null, 0));
        Assert.True(rules.CanWrite(P("users/u2/x"), tree, tree.With("users/u2/x", "1"), u2, 0));
        Assert.False(rules.CanWrite(P("users/u3/x"), tree, tree.With("users/u3/x", "1"), u2, 0));
        // "u1" has a named rule, so the wildcard does not apply to it even for its owner.
        Assert.False(rules.CanRead(P("users/u1"), tree, U1, 0));
        Assert.False(rules.CanWrite(P("users/u1"), tree, tree.With("users/u1", "1"), U1, 0));
        Assert.True(rules.CanRead(P("x/y"), tree, null, 0));
        Assert.False(rules.CanRead(P("x/z"), tree, null, 0));
    }

    [Fact]
    public void Write_rules_see_data_before_and_newData_after()
    {
        var rules = RuleSet.Parse("""
            {"rules": {"n": {".write": "!data.exists() || newData.val() > data.val()"}, "r": {".write": "root.child('n').val() === 1"}}}
            """);
        var empty = JsonTree.Empty;
        var one = empty.With("n", "1");
        Assert.True(rules.CanWrite(P("n"), empty, one, null, 0));
        Assert.True(rules.CanWrite(P("n"), one, one.With("n", "2"), null, 0));
        Assert.False(rules.CanWrite(P("n"), one, one.With("n", "0"), null, 0));
        // root is the tree before the write.
        Assert.True(rules.CanWrite(P("r"), one, one.With("n", "5").With("r", "1"), null, 0));
        Assert.False(rules.CanWrite(P("r"), empty, one.With("r", "1"), null, 0));
    }

    private static readonly RuleSet Validated = RuleSet.Parse("""
        {"rules": {
          ".write": true,
          "items": {"$id": {".validate": "newData.isNumber()"}},
          "player": {".validate": "newData.hasChildren(['name', 'level'])", "level": {".validate": "newData.val() >= 0"}},
          "locked": {".validate": false}
        }}
        """);

    [Theory]
    // the written node is validated
    [InlineData("{}", "items/a", "5", true)]
    [InlineData("{}", "items/a", "\"x\"", false)]
    // so are new descendants of the written node
    [InlineData("{}", "items", "{\"a\": 1, \"b\": 2}", true)]
    [InlineData("{}", "items", "{\"a\": 1, \"b\": \"bad\"}", false)]
    [InlineData("{}", "", "{\"items\": {\"a\": \"bad\"}}", false)]
    // unchanged descendants are not re-judged
    [InlineData("{\"items\": {\"b\": \"bad\"}}", "items", "{\"a\": 1, \"b\": \"bad\"}", true)]
    // deletions are never validated
    [InlineData("{\"items\": {\"a\": \"bad\"}}", "items/a", null, true)]
    [InlineData("{\"locked\": 1}", "locked", null, true)]
    [InlineData("{\"locked\": 1}", "locked", "{}", true)]
    [InlineData("{}", "locked", "1", false)]
    // ancestors whose value changes are validated with their merged new value
    [InlineData("{\"player\": {\"name\": \"ann\", \"level\": 1}}", "player/level", "2", true)]
    [InlineData("{\"player\": {\"level\": 1}}", "player/level", "2", false)]
    [InlineData("{\"player\": {\"name\": \"ann\", \"level\": 1}}", "player/level", "-1", false)]
    [InlineData("{\"player\": {\"name\": \"ann\", \"level\": 1}}", "player/name", null, false)]
    [InlineData("{\"player\": {\"name\": \"ann\", \"level\": 1}}", "player", null, true)]
    [InlineData("{\"player\": {\"name\": \"ann\", \"level\": 1}}", "player/extra", "true", true)]
    public void Validate_runs_on_changed_new_data_only(string before, string path, string? value, bool expected)
    {
        var tree = JsonTree.Of(before);
        Assert.Equal(expected, Validated.CanWrite(P(path), tree, tree.With(path, value), null, 0));
    }

    [Fact]
    public void A_validate_alone_grants_nothing()
    {
        var rules = RuleSet.Parse("""{"rules": {"x": {".validate": true}}}""");
        Assert.False(rules.CanWrite(P("x"), JsonTree.Empty, JsonTree.Empty.With("x", "1"), null, 0));
    }

    [Fact]
    public void A_write_reads_only_what_its_rules_need()
    {
        // The server's after-view is an overlay: a write deep in a large tree must not walk the tree.
        var rules = RuleSet.Parse("""{"rules": {"a": {"$k": {".write": true, ".validate": "newData.isNumber()"}}}}""");
        var before = JsonTree.Of("""{"a": {"k": 1}, "big": {"x": 1, "y": 2}}""");
        var after = before.With("a/k", "2");
        Assert.True(rules.CanWrite(P("a/k"), before, after, null, 0));
        Assert.True(before.Gets + after.Gets <= 6, $"{before.Gets + after.Gets} reads");
    }
}
