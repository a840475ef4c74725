using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace LocalCloud.Rules;

/// <summary>Parses one rule expression (a JavaScript subset) into a <see cref="RuleExpr"/> tree.</summary>
internal sealed class ExpressionParser
{
    private static readonly TimeSpan RegexTimeout = TimeSpan.FromMilliseconds(100);

    private enum Kind { Number, String, Identifier, Operator, End }

    private readonly record struct Token(Kind Kind, string Text, int Start, object? Value = null);

    private readonly string _source;
    private readonly string _where;
    private readonly IReadOnlyCollection<string> _wildcards;
    private readonly bool _allowNewData;
    private int _pos;
    private Token _token;
    private int _depth;

    // Deep enough for any real rule, shallow enough that parsing and evaluation cannot exhaust the stack.
    private const int MaxNesting = 128;
    // Operator and member chains build left-deep trees without parser recursion; bound them as well.
    private const int MaxLinks = 1000;
    private int _links;

    private void Link(int at)
    {
        if (++_links > MaxLinks) throw Error("the expression is too long", at);
    }

    private ExpressionParser(string source, string where, IReadOnlyCollection<string> wildcards, bool allowNewData)
    {
        _source = source;
        _where = where;
        _wildcards = wildcards;
        _allowNewData = allowNewData;
    }

    /// <param name="where">The rule's location in the file, for error messages.</param>
    /// <param name="wildcards">The <c>$var</c> names bound by the wildcards above the rule.</param>
    public static RuleExpr Parse(string source, string where, IReadOnlyCollection<string> wildcards, bool allowNewData)
    {
        var parser = new ExpressionParser(source, where, wildcards, allowNewData);
        parser.Advance();
        if (parser._token.Kind == Kind.End) throw parser.Error("the expression is empty", 0);
        var expr = parser.ParseConditional();
        if (parser._token.Kind != Kind.End) throw parser.Error($"unexpected '{parser._token.Text}'", parser._token.Start);
        return expr;
    }

    private RulesException Error(string what, int at) =>
        new($"{_where}: {what} at column {at + 1} of \"{_source}\"");

    private bool IsOp(string text) => _token.Kind == Kind.Operator && _token.Text == text;

    private void Expect(string text)
    {
        if (!IsOp(text))
            throw Error(_token.Kind == Kind.End ? $"expected '{text}' but the expression ended" : $"expected '{text}' but found '{_token.Text}'", _token.Start);
        Advance();
    }

    private RuleExpr ParseConditional()
    {
        if (++_depth > MaxNesting) throw Error("the expression is nested too deeply", _token.Start);
        try
        {
            var test = ParseOr();
            if (!IsOp("?")) return test;
            Advance();
            var then = ParseConditional();
            Expect(":");
            var otherwise = ParseConditional();
            return new ConditionalExpr(test, then, otherwise);
        }
        finally { _depth--; }
    }

    private RuleExpr ParseOr()
    {
        var left = ParseAnd();
        while (IsOp("||")) { Link(_token.Start); Advance(); left = new LogicalExpr(false, left, ParseAnd()); }
        return left;
    }

    private RuleExpr ParseAnd()
    {
        var left = ParseEquality();
        while (IsOp("&&")) { Link(_token.Start); Advance(); left = new LogicalExpr(true, left, ParseEquality()); }
        return left;
    }

    private RuleExpr ParseBinaryLevel(Func<RuleExpr> next, params string[] ops)
    {
        var left = next();
        while (_token.Kind == Kind.Operator && ops.Contains(_token.Text))
        {
            var op = _token.Text;
            Link(_token.Start);
            Advance();
            left = new BinaryExpr(op, left, next());
        }
        return left;
    }

    private RuleExpr ParseEquality() => ParseBinaryLevel(ParseRelational, "==", "===", "!=", "!==");
    private RuleExpr ParseRelational() => ParseBinaryLevel(ParseAdditive, "<", "<=", ">", ">=");
    private RuleExpr ParseAdditive() => ParseBinaryLevel(ParseMultiplicative, "+", "-");
    private RuleExpr ParseMultiplicative() => ParseBinaryLevel(ParseUnary, "*", "/", "%");

    private RuleExpr ParseUnary()
    {
        if (!IsOp("!") && !IsOp("-")) return ParsePostfix(ParsePrimary());
        if (++_depth > MaxNesting) throw Error("the expression is nested too deeply", _token.Start);
        try
        {
            var negate = IsOp("-");
            Advance();
            var operand = ParseUnary();
            return negate ? new NegateExpr(operand) : new NotExpr(operand);
        }
        finally { _depth--; }
    }

    private RuleExpr ParsePostfix(RuleExpr expr)
    {
        while (true)
        {
            RuleExpr name;
            if (IsOp(".") || IsOp("[")) Link(_token.Start);
            if (IsOp("."))
            {
                Advance();
                if (_token.Kind != Kind.Identifier) throw Error("expected a name after '.'", _token.Start);
                name = new LiteralExpr(_token.Text);
                Advance();
            }
            else if (IsOp("["))
            {
                Advance();
                name = ParseConditional();
                Expect("]");
            }
            else if (IsOp("("))
            {
                throw Error("only methods can be called", _token.Start);
            }
            else return expr;

            if (IsOp("("))
            {
                Advance();
                var args = ParseList(")");
                expr = new CallExpr(expr, name, args);
            }
            else expr = new MemberExpr(expr, name);
        }
    }

    private List<RuleExpr> ParseList(string close)
    {
        var items = new List<RuleExpr>();
        if (IsOp(close)) { Advance(); return items; }
        while (true)
        {
            items.Add(ParseConditional());
            if (IsOp(",")) { Advance(); continue; }
            Expect(close);
            return items;
        }
    }

    private RuleExpr ParsePrimary()
    {
        var token = _token;
        switch (token.Kind)
        {
            case Kind.Number:
            case Kind.String:
                Advance();
                return new LiteralExpr(token.Value);
            case Kind.Identifier:
                Advance();
                return Identifier(token);
            case Kind.Operator when token.Text == "(":
                Advance();
                var inner = ParseConditional();
                Expect(")");
                return inner;
            case Kind.Operator when token.Text == "[":
                Advance();
                return new ArrayExpr(ParseList("]"));
            case Kind.Operator when token.Text == "/":
                return new RegexExpr(ScanRegex(token.Start));
            case Kind.End:
                throw Error("the expression ended too early", token.Start);
            default:
                throw Error($"unexpected '{token.Text}'", token.Start);
        }
    }

    private RuleExpr Identifier(Token token)
    {
        switch (token.Text)
        {
            case "true": return new LiteralExpr(true);
            case "false": return new LiteralExpr(false);
            case "null": return new LiteralExpr(null);
            case "auth": return new VariableExpr(Variable.Auth);
            case "now": return new VariableExpr(Variable.Now);
            case "root": return new VariableExpr(Variable.Root);
            case "data": return new VariableExpr(Variable.Data);
            case "query": return new VariableExpr(Variable.Query);
            case "newData":
                if (!_allowNewData) throw Error("newData is not available in a .read rule", token.Start);
                return new VariableExpr(Variable.NewData);
        }
        if (token.Text.StartsWith('$'))
        {
            if (!_wildcards.Contains(token.Text)) throw Error($"unknown variable '{token.Text}' (no such wildcard above this rule)", token.Start);
            return new WildcardExpr(token.Text);
        }
        throw Error($"unknown variable '{token.Text}'", token.Start);
    }

    // Called with the parser's current token being the '/' that opens the literal.
    private Regex ScanRegex(int start)
    {
        var body = new StringBuilder();
        var i = start + 1;
        var inClass = false;
        while (true)
        {
            if (i >= _source.Length) throw Error("unterminated regular expression", start);
            var c = _source[i];
            if (c == '\\')
            {
                if (i + 1 >= _source.Length) throw Error("unterminated regular expression", start);
                body.Append(c).Append(_source[i + 1]);
                i += 2;
                continue;
            }
            if (c == '/' && !inClass) break;
            if (c == '[') inClass = true;
            else if (c == ']') inClass = false;
            body.Append(c);
            i++;
        }
        i++;
        var options = RegexOptions.ECMAScript | RegexOptions.CultureInvariant;
        while (i < _source.Length && char.IsAsciiLetter(_source[i]))
        {
            if (_source[i] != 'i') throw Error($"unsupported regular expression flag '{_source[i]}'", i);
            options |= RegexOptions.IgnoreCase;
            i++;
        }
        Regex regex;
        try { regex = new Regex(body.ToString(), options, RegexTimeout); }
        catch (ArgumentException e) { throw Error($"bad regular expression ({e.Message})", start); }
        _pos = i;
        Advance();
        return regex;
    }

    private static readonly string[] Operators =
        ["===", "!==", "==", "!=", "<=", ">=", "&&", "||", "<", ">", "!", "+", "-", "*", "/", "%", "?", ":", ".", ",", "(", ")", "[", "]"];

    private void Advance()
    {
        while (_pos < _source.Length && char.IsWhiteSpace(_source[_pos])) _pos++;
        var start = _pos;
        if (_pos >= _source.Length) { _token = new Token(Kind.End, "", start); return; }
        var c = _source[_pos];

        if (char.IsAsciiDigit(c) || (c == '.' && _pos + 1 < _source.Length && char.IsAsciiDigit(_source[_pos + 1])))
        {
            while (_pos < _source.Length && char.IsAsciiDigit(_source[_pos])) _pos++;
            if (_pos < _source.Length && _source[_pos] == '.')
            {
                _pos++;
                while (_pos < _source.Length && char.IsAsciiDigit(_source[_pos])) _pos++;
            }
            if (_pos < _source.Length && (_source[_pos] == 'e' || _source[_pos] == 'E'))
            {
                var save = _pos++;
                if (_pos < _source.Length && (_source[_pos] == '+' || _source[_pos] == '-')) _pos++;
                if (_pos < _source.Length && char.IsAsciiDigit(_source[_pos]))
                    while (_pos < _source.Length && char.IsAsciiDigit(_source[_pos])) _pos++;
                else _pos = save;
            }
            var text = _source[start.._pos];
            if (_pos < _source.Length && IsIdentifierChar(_source[_pos])) throw Error($"bad number '{text}{_source[_pos]}'", start);
            _token = new Token(Kind.Number, text, start, double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
            return;
        }

        if (c == '\'' || c == '"')
        {
            var end = ScanString(c);
            _token = new Token(Kind.String, _source[start..end], start, _stringValue);
            return;
        }

        if (IsIdentifierChar(c))
        {
            while (_pos < _source.Length && IsIdentifierChar(_source[_pos])) _pos++;
            _token = new Token(Kind.Identifier, _source[start.._pos], start);
            return;
        }

        foreach (var op in Operators)
        {
            if (string.CompareOrdinal(_source, _pos, op, 0, op.Length) == 0)
            {
                _pos += op.Length;
                _token = new Token(Kind.Operator, op, start);
                return;
            }
        }
        throw Error($"unexpected character '{c}'", start);
    }

    private static bool IsIdentifierChar(char c) => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '$';

    private string _stringValue = "";

    private int ScanString(char quote)
    {
        var start = _pos++;
        var value = new StringBuilder();
        while (true)
        {
            if (_pos >= _source.Length) throw Error("unterminated string", start);
            var c = _source[_pos++];
            if (c == quote) break;
            if (c != '\\') { value.Append(c); continue; }
            if (_pos >= _source.Length) throw Error("unterminated string", start);
            var e = _source[_pos++];
            switch (e)
            {
                case 'n': value.Append('\n'); break;
                case 't': value.Append('\t'); break;
                case 'r': value.Append('\r'); break;
                case 'b': value.Append('\b'); break;
                case 'f': value.Append('\f'); break;
                case '0': value.Append('\0'); break;
                case 'u':
                    if (_pos + 4 > _source.Length || !ushort.TryParse(_source.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                        throw Error("bad \\u escape in string", _pos - 2);
                    value.Append((char)code);
                    _pos += 4;
                    break;
                default: value.Append(e); break;
            }
        }
        _stringValue = value.ToString();
        return _pos;
    }
}
