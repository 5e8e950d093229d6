/*
 * Checks the lpeg module by running small Lua expressions and comparing their results, shown as
 * text, or their error messages. The constructor opens lpeg in a LuaCases state and defines short
 * global names for its functions, which the cases rely on. Tables of cases cover matching,
 * captures, worked examples and errors. The single tests after them cover what needs more than one
 * expression: error values, repeated failures, stack limits, large subjects and nested matches.
 */
using Velt.Lua.Modules.Lpeg;

namespace Velt.Lua.Tests.Lpeg;

public sealed class LpegMatchTests : IDisposable
{
    private readonly LuaCases m_lua = new(LuaLpeg.Open);

    /// <summary>
    /// The aliases are globals rather than locals because each case is compiled as a chunk of its
    /// own.
    /// </summary>
    public LpegMatchTests() => m_lua.State.DoString("""
        m = lpeg.match; P, S, R, V, C, Ct, Cc, Cg, Cb, Cp, Cs, Cf, Cmt, Carg, B =
          lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Ct, lpeg.Cc, lpeg.Cg, lpeg.Cb, lpeg.Cp, lpeg.Cs, lpeg.Cf, lpeg.Cmt, lpeg.Carg, lpeg.B
        """, "=aliases");

    public void Dispose() => m_lua.Dispose();

    /// <summary>
    /// A match without captures returns the position after the matched text, counted in bytes from
    /// 1: 'hello' gives 6, and two Cyrillic letters of two bytes each give 5. P(-3) succeeds
    /// without consuming when fewer than 3 characters are left. Repetition never gives back what it
    /// took, so P'a'^-2 * 'a' fails on 'aa'. A start position outside the subject is clamped: 10 in
    /// 'abc' becomes 4, and -10 becomes 1.
    /// </summary>
    [Theory]
    [InlineData("m(P'hello', 'hello world')", "6")]
    [InlineData("m(P'hello', 'hell')", "nil")]
    [InlineData("m(P(3), 'abcd')", "4")]
    [InlineData("m(P(5), 'abcd')", "nil")]
    [InlineData("m(P(-3), 'ab')", "1")]
    [InlineData("m(P(-2), 'ab')", "nil")]
    [InlineData("m(P(true), '')", "1")]
    [InlineData("m(P(false), 'a')", "nil")]
    [InlineData("m(S'abc'^1, 'cabx')", "4")]
    [InlineData("m(R('az', 'AZ')^0, 'abXY9')", "5")]
    [InlineData("m(R'09' - '5', '5')", "nil")]
    [InlineData("m(P'a' + 'b', 'b')", "2")]
    [InlineData("m(P'ab' * 'cd', 'abcd')", "5")]
    [InlineData("m(P'a'^-2 * 'a', 'aa')", "nil")]
    [InlineData("m(P'a'^-2, 'aaa')", "3")]
    [InlineData("m(P'a'^2, 'a')", "nil")]
    [InlineData("m(#P'a' * 'ab', 'ab')", "3")]
    [InlineData("m(-P'a' * 1, 'b')", "2")]
    [InlineData("m(-P'a' * 1, 'a')", "nil")]
    [InlineData("m((1 - P'x')^0 * 'x', 'abcx')", "5")]
    [InlineData("m(P'b', 'abc', 2)", "3")]
    [InlineData("m(P'c', 'abc', -1)", "4")]
    [InlineData("m(P(0), 'abc', 10)", "4")]
    [InlineData("m(P(1), 'abc', -10)", "2")]
    [InlineData("m(B'a' * 'b', 'ab', 2)", "3")]
    [InlineData("m(B'a' * 'b', 'cb', 2)", "nil")]
    [InlineData("m(B(P'ab' + 'cd') * 1, 'cdx', 3)", "4")]
    [InlineData("m('abc', 'abc')", "4")]
    [InlineData("P'a':match('a')", "2")]
    [InlineData("m(lpeg.utfR(0x400, 0x4FF)^1, '\\u{416}\\u{44F}x')", "5")]
    [InlineData("m(lpeg.utfR(0x61, 0x7A)^1, 'abc')", "4")]
    [InlineData("m(lpeg.utfR(0x80, 0x10FFFF), '\\xC0\\x80')", "nil")]
    [InlineData("m(P{ 'S', S = P'(' * V'S'^0 * ')' }, '(()(()))x')", "9")]
    [InlineData("m(P{ P'a' * V(2) + 'x', P'b' * V(1) }, 'ababx')", "6")]
    [InlineData("lpeg.type(P'a'), lpeg.type('a'), lpeg.version", "\"pattern\" nil \"1.1.0\"")]
    [InlineData("local l = lpeg.locale(); return m(l.alpha^1 * l.space * l.digit, 'ab 1'), m(l.punct, ','), m(l.xdigit^1, 'fFz')", "5 2 3")]
    public void Matches(string code, string expected) => Assert.Equal(expected, m_lua.Eval(code));

    /// <summary>
    /// A match that produces no values falls back to the end position, which is why Cc(), C(1) / 0
    /// and a missing table key all give 2; inside Cs a missing key keeps the original text. A named
    /// group yields nothing itself, and Cb reads the latest group of that name. A match-time
    /// function gets the position after its match and may move it: for 'abc' it gets 2 and returns
    /// 3, so the next capture is "c".
    /// </summary>
    [Theory]
    [InlineData("m(C(P'a'^1) * C(P'b'^1), 'aabbb')", "\"aa\" \"bbb\"")]
    [InlineData("m(C(C'a' * 'b'), 'ab')", "\"ab\" \"a\"")]
    [InlineData("m(Cp() * 'a' * Cp(), 'a')", "1 2")]
    [InlineData("m(Cc(1, nil, 'x') * 'a', 'a')", "1 nil \"x\"")]
    [InlineData("m(Cc() * 'a', 'a')", "2")]
    [InlineData("m(Carg(2) * Carg(1), 'x', 1, 'one', 'two')", "\"two\" \"one\"")]
    [InlineData("m(Ct(C(1)^0), 'abc')", "{1=\"a\",2=\"b\",3=\"c\"}")]
    [InlineData("m(Ct(Cg(C(1), 'k') * C(1)), 'ab')", "{1=\"b\",k=\"a\"}")]
    [InlineData("m(Cg(C(1) * C(1)), 'ab')", "\"a\" \"b\"")]
    [InlineData("m(Cg(C(1), 'x') * C(1), 'ab')", "\"b\"")]
    [InlineData("m(Cg(C(1), 'x') * Cb'x', 'ab')", "\"a\"")]
    [InlineData("m(Cg(C(1), 'x') * Cg(C(1), 'x') * Cb'x', 'ab')", "\"b\"")]
    [InlineData("m(Cg(1, 'x') * Cb'x', 'ab')", "\"a\"")]
    [InlineData("m(Cs((P'a' / 'A' + 1)^0), 'banana')", "\"bAnAnA\"")]
    [InlineData("m(Cs((C'a' / {a = 'o'} + 1)^0), 'banana')", "\"bonono\"")]
    [InlineData("m(Cs((P'x' / {} + 1)^0), 'axb')", "\"axb\"")]
    [InlineData("m(C(1) * C(1) / '%2%1-%0%%', 'ab')", "\"ba-ab%\"")]
    [InlineData("m(P'ab' / '<%1>', 'ab')", "\"<ab>\"")]
    [InlineData("m((C(1) * C(1) * C(1)) / 2, 'abc')", "\"b\"")]
    [InlineData("m(C(1) / 0, 'a')", "2")]
    [InlineData("m(C(1) / {a = 1}, 'a'), m(C(1) / {a = 1}, 'b')", "1 2")]
    [InlineData("m(C(1) * C(1) / function(a, b) return b, a end, 'xy')", "\"y\" \"x\"")]
    [InlineData("m(P'abc' / string.upper, 'abc')", "\"ABC\"")]
    [InlineData("m(Cf(C(R'09') * (',' * C(R'09'))^0, function(a, b) return a + b end), '1,2,3')", "6")]
    [InlineData("m(Cc(0) * (C(R'09') % function(a, b) return a + b end)^0, '123')", "6")]
    [InlineData("m(Ct('') * (Cg(C(R'az') * '=' * C(R'09')) % rawset * ';')^0, 'a=1;b=2;')", "{a=\"1\",b=\"2\"}")]
    [InlineData("m(Cmt(C(1), function(s, i, c) return i + 1, c:upper() end) * C(1), 'abc')", "\"A\" \"c\"")]
    [InlineData("m(Cmt(P'a', function(s, i, c) return true end), 'a')", "2")]
    [InlineData("m(Cmt(P'a', function() return false end) + Cc'no', 'a')", "\"no\"")]
    [InlineData("m(P(function(s, i) return i + 2 end), 'abc')", "3")]
    [InlineData("m(Ct((Cmt(1, function(_, i) return i, i end))^0), 'ab')", "{1=2,2=3}")]
    [InlineData("m(Cmt(Cg(1, 'x') * Cb'x', function(_, i, v) return true, v .. '!' end), 'z')", "\"z!\"")]
    public void Captures(string code, string expected) => Assert.Equal(expected, m_lua.Eval(code));

    /// <summary>The documentation's worked examples, whole.</summary>
    [Theory]
    [InlineData("local name = C(R('az')^1); local sep = S',;'; local pair = Cg(name * '=' * name) * sep^-1; local list = Cf(Ct'' * pair^0, rawset); return m(list, 'a=b, c = hi; next = pi')", "{a=\"b\"}")]
    [InlineData("local function split(s, sep) sep = P(sep); local elem = C((1 - sep)^0); local p = elem * (sep * elem)^0; return m(p, s) end; return split('a,b,,c', ',')", "\"a\" \"b\" \"\" \"c\"")]
    [InlineData("local function anywhere(p) return P{ Cp() * p * Cp() + 1 * V(1) } end; return m(anywhere('world'), 'hello world!')", "7 12")]
    [InlineData("local function gsub(s, patt, repl) patt = Cs((P(patt) / repl + 1)^0); return m(patt, s) end; return gsub('hello world', 'o', '0')", "\"hell0 w0rld\"")]
    [InlineData("local equals = P'='^0; local open = '[' * Cg(equals, 'init') * '[' * P'\\n'^-1; local close = ']' * C(equals) * ']'; local closeeq = Cmt(close * Cb('init'), function(s, i, a, b) return a == b end); local str = open * C((P(1) - closeeq)^0) * close / 1; return m(str, '[==[]]]]]]]==]')", "\"]]]]]]\"")]
    [InlineData("local digit = R'09'; local number = (digit^1 * ('.' * digit^1)^-1) / tonumber; local sum = Cf(number * ('+' * number)^0, function(a, b) return a + b end); return m(sum, '1+2.5+10')", "13.5")]
    [InlineData("local n = R'09'^1 / tonumber; local G = P{ 'E', E = Cf(V'T' * Cg(C(S'+-') * V'T')^0, function(a, op, b) if op == '+' then return a + b else return a - b end end), T = n + '(' * V'E' * ')' }; return m(G, '10-(2+3)+1')", "6")]
    public void DocumentationExamples(string code, string expected) => Assert.Equal(expected, m_lua.Eval(code));

    /// <summary>
    /// Lua has no expression statements, so cases made of a bare operator assign it to _. Some
    /// errors come when the pattern is built and others when it is matched: Carg(0) is refused at
    /// once, Carg(3) only when a match lacks a third extra argument. Left recursion is also found
    /// through a rule that may match nothing, as B does before it returns to A. Forty doublings
    /// would make a pattern of 2^40 parts, so size has to be checked before it is built.
    /// </summary>
    [Theory]
    [InlineData("P{ 'S', S = V'S' * 'a' }", "rule 'S' may be left recursive")]
    [InlineData("P{ 'A', A = V'B' + 'a', B = P'b'^-1 * V'A' }", "may be left recursive")]
    [InlineData("P{ 'S', S = V'T' }", "rule 'T' undefined in given grammar")]
    [InlineData("P{ 'S', S = (P'a' + V'E')^0, E = P'' }", "empty loop in rule 'S'")]
    [InlineData("P{ }", "grammar has no initial rule")]
    [InlineData("P{ 'S' }", "grammar has no initial rule")]
    [InlineData("P{ 'S', S = {} }", "initial rule 'S' is not a pattern")]
    [InlineData("P{ 'S', S = P'a', T = {} }", "rule 'T' is not a pattern")]
    [InlineData("local _ = P''^0", "loop body may accept empty string")]
    [InlineData("local _ = (P'a'^-1)^1", "loop body may accept empty string")]
    [InlineData("m(V'x', 'x')", "rule 'x' used outside a grammar")]
    [InlineData("B(P'a'^1)", "bad argument #1 to 'B' (pattern may not have fixed length)")]
    [InlineData("B(C'a')", "bad argument #1 to 'B' (pattern have captures)")]
    [InlineData("B(P(300))", "bad argument #1 to 'B' (pattern too long to look behind)")]
    [InlineData("R('abc')", "bad argument #1 to 'R' (range must have two characters)")]
    [InlineData("local _ = P'a' * {}", "grammar has no initial rule")]
    [InlineData("P(print, 1) local _ = P(coroutine.create(print))", "bad argument #1 to 'P' (pattern expected, got thread)")]
    [InlineData("local _ = P'a' / true", "unexpected boolean as 2nd operand to LPeg '/'")]
    [InlineData("local _ = P'a' % 1", "bad argument #2 to '__mod' (function expected, got number)")]
    [InlineData("Cf(P'a', 1)", "bad argument #2 to 'Cf' (function expected, got number)")]
    [InlineData("Carg(0)", "bad argument #1 to 'Carg' (invalid argument index)")]
    [InlineData("m(Carg(3), 'a', 1, 'x')", "reference to absent extra argument #3")]
    [InlineData("m(Cb'none', 'a')", "back reference 'none' not found")]
    [InlineData("m(Cg(1, 'x') * C(Cb'x') * Cb'y', 'ab')", "back reference 'y' not found")]
    [InlineData("m(C(1) / 3, 'a')", "no capture '3'")]
    [InlineData("m(C(1) / '%2', 'a')", "invalid capture index (%2 in replacement string)")]
    [InlineData("m(C(1) / '%x', 'a')", "invalid use of '%' in replacement string")]
    [InlineData("m(Cs(C(1) / function() return {} end), 'a')", "invalid replacement value (a table)")]
    [InlineData("m(Cf(P'a', print), 'a')", "no initial value for fold capture")]
    [InlineData("m(Cf(Cc() * 'a', print), 'a')", "no initial value for fold capture")]
    [InlineData("m(P'a' % print, 'a')", "no previous value for accumulator capture")]
    [InlineData("m(Cmt(1, function() return 5 end), 'ab')", "invalid position returned by match-time capture")]
    [InlineData("m(Cmt(1, function() error('from f') end), 'ab')", "from f")]
    [InlineData("m(C(1) / function() error({code = 7}) end, 'a')", "table")]
    [InlineData("m(P'a', {})", "bad argument #2 to 'match' (string expected, got table)")]
    [InlineData("lpeg.setmaxstack(0)", "bad argument #1 to 'setmaxstack' (out of range)")]
    [InlineData("local p = P'a' for i = 1, 1100 do p = #p end", "pattern too complex")]
    [InlineData("local p = P'a' for i = 1, 40 do p = p * p end", "pattern too complex")]
    [InlineData("local _ = P'a'^1e12", "pattern too complex")]
    public void Errors(string code, string message) => Assert.Contains(message, m_lua.Error(code));

    [Fact]
    public void ErrorValuesOfCalledFunctionsPassThroughUnchanged()
    {
        // The table given to error must reach pcall as the same kind of value, not as text, or
        // e.code would be lost.
        Assert.Equal("false 7", m_lua.Eval("local ok, e = pcall(m, C(1) / function() error({code = 7}) end, 'a') return ok, e.code"));
    }

    [Fact]
    public void ManyFailuresLeaveTheStateSound()
    {
        // Even rounds raise from a match-time function while matching, odd ones ask for a seventh
        // capture that doesn't exist. All 100000 must fail, and a plain match must still work
        // afterwards.
        Assert.Equal("100000 \"a\"", m_lua.Eval("""
            local failures, bad = 0, Cmt(C(1), function(_, _, c) error(c, 0) end)
            for i = 1, 100000 do
              local ok, e = pcall(m, i % 2 == 0 and bad or C(1) / 7, 'ab')
              if not ok then failures = failures + 1 end
            end
            return failures, m(C(1), 'a')
            """));
        // Anything a failed match left on the Lua stack would show up here.
        Assert.Equal(0, m_lua.State.StackTop);
    }

    /// <summary>
    /// Nesting in the subject must end in a Lua error, since overflowing the native stack would end
    /// the whole test process.
    /// </summary>
    [Fact]
    public void DeepSubjectsHitTheBacktrackLimitNotTheStack()
    {
        const string grammar = "local p = P{ 'S', S = '(' * V'S' * ')' + '' }";
        // 50 pairs of brackets are 100 characters, so the match ends at 101 within the default
        // limit.
        Assert.Equal("101", m_lua.Eval($"{grammar} return m(p, ('('):rep(50) .. (')'):rep(50))"));
        Assert.Contains("backtrack stack overflow (current limit is 400)",
            m_lua.Error($"{grammar} m(p, ('('):rep(100000) .. (')'):rep(100000))"));
        // The new limit stays in force for this state, so the check against the default of 400 has
        // to come first.
        m_lua.State.DoString("lpeg.setmaxstack(1000000)", "=case");
        Assert.Equal("200001", m_lua.Eval($"{grammar} return m(p, ('('):rep(100000) .. (')'):rep(100000))"));
        // Nested captures have a bound of their own, which applies even though the backtrack limit
        // was raised.
        Assert.Contains("too many nested captures",
            m_lua.Error("local p = P{ 'S', S = C('(' * V'S' * ')') + '' } m(p, ('('):rep(100000) .. (')'):rep(100000))"));
        // The same number of captures side by side is accepted, so the bound is on depth and not
        // on count. The / 0 drops their values and leaves the end position.
        Assert.Equal("100001", m_lua.Eval("return m(C(1)^0 / 0, ('x'):rep(100000))"));
    }

    [Fact]
    public void LongLoopsAndManyCapturesStayFlat()
    {
        // 500000 pairs are 1000000 characters. The loop must not keep a backtrack entry for each
        // round, or it would hit the default limit.
        Assert.Equal("1000001", m_lua.Eval("return m((P'ab' + 'a')^0, ('ab'):rep(500000))"));
        Assert.Equal("500000", m_lua.Eval("return #m(Ct(C(1)^0), ('x'):rep(500000))"));
        // A choice of 5000 alternatives must compile, although 1100 nested predicates are refused
        // as too complex. The subject has 5000 characters, so the match ends at 5001.
        Assert.Equal("5001", m_lua.Eval("local p = P(false) for i = 1, 5000 do p = p + P(tostring(i)) end return m((p * ',')^0, ('1,'):rep(2500))"));
    }

    [Fact]
    public void MatchTimeCapturesMayMatchRecursively()
    {
        // The function runs a second match while the first is under way. After 'a' the position is
        // 2, so the inner match captures "b", and returning i unchanged keeps the outer match
        // where it was.
        Assert.Equal("\"b\"", m_lua.Eval("local inner = C(1) return m(Cmt(1, function(s, i) return i, m(inner, s, i) end), 'ab')"));
    }
}
