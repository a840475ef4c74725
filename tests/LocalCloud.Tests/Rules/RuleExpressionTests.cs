using System.Text.Json;
using System.Text.Json.Nodes;
using LocalCloud.Rules;

namespace LocalCloud.Tests.Rules;

public class RuleExpressionTests
{
    private static readonly JsonTree Tree = JsonTree.Of("""
        {"x": {"n": 5, "s": "Hello", "b": true, "o": {"k": "v"}}}
        """);

    private static readonly RuleAuth User = new("u1", "password", new JsonObject
    {
        ["email"] = "u1@example.com",
        ["firebase"] = new JsonObject { ["sign_in_provider"] = "password" },
    });

    private static bool Read(string expr, RuleAuth? auth = null)
    {
        var rules = RuleSet.Parse(JsonSerializer.Serialize(new { rules = new { x = new Dictionary<string, string> { [".read"] = expr } } }));
        return rules.CanRead(["x"], Tree, auth ?? User, 1000);
    }

    [Theory]
    // arithmetic, precedence and concatenation
    [InlineData("1 + 2 * 3 === 7", true)]
    [InlineData("(1 + 2) * 3 === 9", true)]
    [InlineData("10 % 4 === 2 && 7 / 2 === 3.5 && 8 - 2 - 1 === 5", true)]
    [InlineData("-3 + 5 === 2 && -(-2) === 2", true)]
    [InlineData("'a' + 1 === 'a1' && \"x\" + true === 'xtrue' && 'n' + null === 'nnull'", true)]
    [InlineData("1.5e1 === 15 && .5 === 0.5", true)]
    // comparison and strict equality
    [InlineData("1 == 1.0 && 2 === 2", true)]
    [InlineData("'1' == 1", false)]
    [InlineData("'1' != 1 && 1 !== true && null == null", true)]
    [InlineData("'abc' < 'abd' && 2 <= 2 && 3 > 2 && 2 >= 3 === false", true)]
    // logic and the conditional
    [InlineData("!false && !(1 < 2) === false", true)]
    [InlineData("true || false && false", true)]
    [InlineData("(true || false) && false", false)]
    [InlineData("false || true ? 'y' === 'y' : false", true)]
    [InlineData("false ? false : true ? true : false", true)]
    // short-circuit: the right side is never evaluated, so its error does not matter
    [InlineData("true || auth.nothing.deeper", true)]
    [InlineData("false && auth.nothing.deeper", false)]
    // snapshots
    [InlineData("data.child('n').val() === 5 && data.child('o/k').val() === 'v'", true)]
    [InlineData("root.child('x/o').child('k').val() === 'v'", true)]
    [InlineData("data.child('o').parent().child('n').val() === 5", true)]
    [InlineData("data.hasChild('s') && !data.hasChild('zz') && data.hasChild('o/k')", true)]
    [InlineData("data.hasChildren(['n', 's']) && !data.hasChildren(['n', 'zz'])", true)]
    [InlineData("data.child('o').hasChildren() && !data.child('n').hasChildren()", true)]
    [InlineData("data.child('n').isNumber() && data.child('s').isString() && data.child('b').isBoolean()", true)]
    [InlineData("data.child('s').isNumber() || data.child('n').isString() || data.child('zz').isBoolean()", false)]
    [InlineData("data.exists() && !data.child('zz').exists() && data.child('zz').val() === null", true)]
    [InlineData("data.child('b').val()", true)]
    // strings
    [InlineData("data.child('s').val().length === 5 && ''.length === 0", true)]
    [InlineData("'Hello'.contains('ell') && 'Hello'.beginsWith('He') && 'Hello'.endsWith('lo')", true)]
    [InlineData("'a-b-c'.replace('-', '+') === 'a+b+c'", true)]
    [InlineData("'MiXed'.toLowerCase() === 'mixed' && 'MiXed'.toUpperCase() === 'MIXED'", true)]
    [InlineData("'abc123'.matches(/^[a-z]+\\d+$/) && !'abc'.matches(/^\\d+$/)", true)]
    [InlineData("'ABC'.matches(/^abc$/i) && !'ABC'.matches(/^abc$/)", true)]
    [InlineData("'a/b'.matches(/^a\\/b$/) && 'x]'.matches(/[/\\]]$/)", true)]
    [InlineData("auth.token['email'] === 'u1@example.com'", true)]
    // auth and now
    [InlineData("auth.uid === 'u1' && auth.provider === 'password'", true)]
    [InlineData("auth.token.email === 'u1@example.com'", true)]
    [InlineData("auth.token.firebase.sign_in_provider === 'password'", true)]
    [InlineData("auth.token.bot === null && auth.token.bot !== true", true)]
    [InlineData("now === 1000 && now > 999", true)]
    // an error anywhere that is evaluated makes the whole rule false, even under '!' or on the left of '||'
    [InlineData("auth.token.nothing.deeper === null", false)]
    [InlineData("!(auth.token.nothing.deeper === null)", false)]
    [InlineData("(1 < 'a') || true", false)]
    [InlineData("data.val() + 1 === 1", false)]
    [InlineData("!'x'", false)]
    [InlineData("1 && true", false)]
    [InlineData("1 ? true : true", false)]
    [InlineData("data.child(1).exists()", false)]
    [InlineData("data.child('s').val().foo()", false)]
    [InlineData("data.child('n').val().length === 0", false)]
    [InlineData("data.child('n').val().matches(/5/)", false)]
    [InlineData("'abc'.contains(1)", false)]
    [InlineData("data.exists(1)", false)]
    [InlineData("root.parent().exists()", false)]
    // a rule that is not exactly true is not a grant
    [InlineData("'true'", false)]
    [InlineData("1", false)]
    public void Expression_table(string expr, bool expected) => Assert.Equal(expected, Read(expr));

    [Fact]
    public void Signed_out_callers_have_a_null_auth()
    {
        var rules = RuleSet.Parse("""{"rules": {"x": {".read": "auth === null"}, "y": {".read": "auth.uid === 'u1'"}}}""");
        Assert.True(rules.CanRead(["x"], Tree, null, 0));
        Assert.False(rules.CanRead(["y"], Tree, null, 0));
        Assert.True(rules.CanRead(["y"], Tree, User, 0));
    }

    [Fact]
    public void A_runaway_regular_expression_times_out_and_the_rule_is_false()
    {
        // Without the match timeout this backtracks for minutes and then grants (the negated match is true).
        var rules = RuleSet.Parse("""{"rules": {".read": "!'""" + new string('a', 40) + """!'.matches(/^(a+)+$/)"}}""");
        Assert.False(rules.CanRead([], Tree, User, 0));
        var tame = RuleSet.Parse("""{"rules": {".read": "!'aaa!'.matches(/^(a+)+$/)"}}""");
        Assert.True(tame.CanRead([], Tree, User, 0));
    }

    [Fact]
    public void A_tree_that_throws_makes_the_rule_false()
    {
        var rules = RuleSet.Parse("""{"rules": {".read": "data.child('a').exists() || true", ".write": "newData.exists() || true"}}""");
        var broken = new ThrowingTree();
        Assert.False(rules.CanRead(["a"], broken, User, 0));
        Assert.False(rules.CanWrite(["a"], broken, broken, User, 0));
    }

    private sealed class ThrowingTree : ITreeView
    {
        public JsonNode? Get(IReadOnlyList<string> path) => throw new InvalidOperationException("storage failed");
    }
}
