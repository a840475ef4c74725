using System.Text.RegularExpressions;

namespace LocalCloud.Rules;

/// <summary>A parsed rule expression. Evaluation throws <see cref="RuleEvalException"/> (or any other
/// exception) on a type error; the caller turns that into a false rule.</summary>
internal abstract class RuleExpr
{
    public abstract object? Eval(EvalContext ctx);

    /// <summary>True only when the expression evaluates to the boolean true without an error.</summary>
    public bool IsGranted(EvalContext ctx)
    {
        try { return Eval(ctx) is true; }
        catch (Exception) { return false; }
    }

    protected static bool Bool(object? value, string where) =>
        value as bool? ?? throw new RuleEvalException($"{where} needs a boolean, got a {Values.TypeName(value)}");

    protected static double Number(object? value, string where) =>
        value as double? ?? throw new RuleEvalException($"{where} needs a number, got a {Values.TypeName(value)}");

    protected static string Text(object? value, string where) =>
        value as string ?? throw new RuleEvalException($"{where} needs a string, got a {Values.TypeName(value)}");
}

internal sealed class LiteralExpr(object? value) : RuleExpr
{
    public override object? Eval(EvalContext ctx) => value;
}

internal enum Variable { Auth, Now, Root, Data, NewData, Query }

internal sealed class VariableExpr(Variable variable) : RuleExpr
{
    public override object? Eval(EvalContext ctx) => variable switch
    {
        Variable.Auth => ctx.Auth is null ? null : new AuthValue(ctx.Auth),
        Variable.Now => ctx.Now,
        Variable.Root => new Snapshot(ctx.Before, []),
        Variable.Data => new Snapshot(ctx.Before, ctx.Path),
        Variable.NewData => new Snapshot(ctx.After ?? throw new RuleEvalException("newData is only known on a write"), ctx.Path),
        Variable.Query => new QueryValue(ctx.Query ?? RuleQuery.None),
        _ => throw new RuleEvalException("unknown variable"),
    };
}

internal sealed class WildcardExpr(string name) : RuleExpr
{
    public override object? Eval(EvalContext ctx) =>
        (ctx.Vars ?? throw new RuleEvalException($"unbound variable {name}")).Lookup(name);
}

internal sealed class ArrayExpr(IReadOnlyList<RuleExpr> items) : RuleExpr
{
    public override object? Eval(EvalContext ctx) => new ListValue(items.Select(i => i.Eval(ctx)).ToList());
}

/// <summary><c>obj.name</c> or <c>obj[expr]</c> without a call: a property.</summary>
internal sealed class MemberExpr(RuleExpr target, RuleExpr name) : RuleExpr
{
    public RuleExpr Target => target;
    public RuleExpr Name => name;

    public override object? Eval(EvalContext ctx)
    {
        var obj = target.Eval(ctx);
        var key = Text(name.Eval(ctx), "a member name");
        return obj switch
        {
            string s when key == "length" => (double)s.Length,
            AuthValue a => a.Member(key),
            QueryValue q => q.Member(key),
            MapValue m => m.Member(key),
            ListValue l when key == "length" => (double)l.Items.Count,
            null => throw new RuleEvalException($"cannot read '{key}' of null"),
            _ => throw new RuleEvalException($"a {Values.TypeName(obj)} has no property '{key}'"),
        };
    }
}

/// <summary><c>obj.method(args)</c>: the only kind of call the rules language has.</summary>
internal sealed class CallExpr(RuleExpr target, RuleExpr name, IReadOnlyList<RuleExpr> args) : RuleExpr
{
    public override object? Eval(EvalContext ctx)
    {
        var obj = target.Eval(ctx);
        var method = Text(name.Eval(ctx), "a method name");
        var values = new object?[args.Count];
        for (var i = 0; i < values.Length; i++) values[i] = args[i].Eval(ctx);
        return obj switch
        {
            Snapshot s => SnapshotMethod(s, method, values),
            string s => StringMethod(s, method, values),
            null => throw new RuleEvalException($"cannot call '{method}' on null"),
            _ => throw new RuleEvalException($"a {Values.TypeName(obj)} has no method '{method}'"),
        };
    }

    private static void Arity(string method, object?[] args, int count)
    {
        if (args.Length != count) throw new RuleEvalException($"{method}() takes {count} argument(s), got {args.Length}");
    }

    private static object? SnapshotMethod(Snapshot s, string method, object?[] args)
    {
        switch (method)
        {
            case "val": Arity(method, args, 0); return Values.FromJson(s.Node);
            case "exists": Arity(method, args, 0); return s.Node is not null;
            case "child": Arity(method, args, 1); return s.Child(Text(args[0], "child()"));
            case "parent": Arity(method, args, 0); return s.Parent();
            case "hasChild": Arity(method, args, 1); return s.Child(Text(args[0], "hasChild()")).Node is not null;
            case "hasChildren":
                if (args.Length == 0) return s.HasAnyChild();
                Arity(method, args, 1);
                if (args[0] is not ListValue keys) throw new RuleEvalException("hasChildren() needs an array of keys");
                foreach (var key in keys.Items)
                    if (s.Child(Text(key, "hasChildren()")).Node is null) return false;
                return true;
            case "isNumber": Arity(method, args, 0); return Values.FromJson(s.Node) is double;
            case "isString": Arity(method, args, 0); return Values.FromJson(s.Node) is string;
            case "isBoolean": Arity(method, args, 0); return Values.FromJson(s.Node) is bool;
            default: throw new RuleEvalException($"a snapshot has no method '{method}'");
        }
    }

    private static object? StringMethod(string s, string method, object?[] args)
    {
        switch (method)
        {
            case "contains": Arity(method, args, 1); return s.Contains(Text(args[0], "contains()"), StringComparison.Ordinal);
            case "beginsWith": Arity(method, args, 1); return s.StartsWith(Text(args[0], "beginsWith()"), StringComparison.Ordinal);
            case "endsWith": Arity(method, args, 1); return s.EndsWith(Text(args[0], "endsWith()"), StringComparison.Ordinal);
            case "replace":
                Arity(method, args, 2);
                var find = Text(args[0], "replace()");
                var with = Text(args[1], "replace()");
                return find.Length == 0 ? s : s.Replace(find, with, StringComparison.Ordinal);
            case "toLowerCase": Arity(method, args, 0); return s.ToLowerInvariant();
            case "toUpperCase": Arity(method, args, 0); return s.ToUpperInvariant();
            case "matches":
                Arity(method, args, 1);
                if (args[0] is not RegexValue re) throw new RuleEvalException("matches() needs a regular expression literal");
                // The regex carries a match timeout; a timeout surfaces as an exception and the rule is false.
                return re.Regex.IsMatch(s);
            default: throw new RuleEvalException($"a string has no method '{method}'");
        }
    }
}

internal sealed class NotExpr(RuleExpr operand) : RuleExpr
{
    public override object? Eval(EvalContext ctx) => !Bool(operand.Eval(ctx), "'!'");
}

internal sealed class NegateExpr(RuleExpr operand) : RuleExpr
{
    public override object? Eval(EvalContext ctx) => -Number(operand.Eval(ctx), "unary '-'");
}

internal sealed class BinaryExpr(string op, RuleExpr left, RuleExpr right) : RuleExpr
{
    public override object? Eval(EvalContext ctx)
    {
        var a = left.Eval(ctx);
        var b = right.Eval(ctx);
        switch (op)
        {
            case "==" or "===": return Values.StrictEquals(a, b);
            case "!=" or "!==": return !Values.StrictEquals(a, b);
            case "+":
                if (a is double x && b is double y) return x + y;
                if (a is string || b is string) return Values.ToText(a) + Values.ToText(b);
                throw new RuleEvalException($"cannot add a {Values.TypeName(a)} and a {Values.TypeName(b)}");
            case "-": return Number(a, "'-'") - Number(b, "'-'");
            case "*": return Number(a, "'*'") * Number(b, "'*'");
            case "/": return Number(a, "'/'") / Number(b, "'/'");
            case "%": return Number(a, "'%'") % Number(b, "'%'");
            case "<" or "<=" or ">" or ">=": return Compare(a, b);
            default: throw new RuleEvalException($"unknown operator {op}");
        }
    }

    private bool Compare(object? a, object? b)
    {
        int order;
        if (a is double x && b is double y)
        {
            if (double.IsNaN(x) || double.IsNaN(y)) return false;
            order = x.CompareTo(y);
        }
        else if (a is string s && b is string t) order = string.CompareOrdinal(s, t);
        else throw new RuleEvalException($"cannot compare a {Values.TypeName(a)} with a {Values.TypeName(b)}");
        return op switch { "<" => order < 0, "<=" => order <= 0, ">" => order > 0, _ => order >= 0 };
    }
}

internal sealed class LogicalExpr(bool isAnd, RuleExpr left, RuleExpr right) : RuleExpr
{
    public override object? Eval(EvalContext ctx)
    {
        var a = Bool(left.Eval(ctx), isAnd ? "'&&'" : "'||'");
        if (isAnd ? !a : a) return a;
        return right.Eval(ctx);
    }
}

internal sealed class ConditionalExpr(RuleExpr test, RuleExpr then, RuleExpr otherwise) : RuleExpr
{
    public override object? Eval(EvalContext ctx) =>
        Bool(test.Eval(ctx), "'?:'") ? then.Eval(ctx) : otherwise.Eval(ctx);
}

internal sealed class RegexExpr(Regex regex) : RuleExpr
{
    private readonly RegexValue _value = new(regex);
    public override object? Eval(EvalContext ctx) => _value;
}
