/*
 * Checks the re module, which compiles patterns written as text into lpeg patterns. The
 * constructor loads re into a LuaCases state with lpeg open, and the cases compare results shown
 * as text. They go through match, find, gsub and compile, the last with a table of definitions
 * where a pattern names outside functions or patterns. Errors may come from the pattern's syntax,
 * from unknown names or from lpeg's own checks on the result.
 */
using Velt.Lua.Modules.Lpeg;

namespace Velt.Lua.Tests.Lpeg;

public sealed class ReTests : IDisposable
{
    private readonly LuaCases m_lua = new(LuaLpeg.Open);

    /// <summary>
    /// Stored as a global so that each case's chunk can reach it.
    /// </summary>
    public ReTests() => m_lua.State.DoString("re = require 're'", "=re");

    public void Dispose() => m_lua.Dispose();

    /// <summary>
    /// find returns the first and last position, both inclusive, and leaves captures out: 423
    /// stands at 12 to 14. The counts after ^ differ on 'aaaa': ^3 takes exactly three and ends at
    /// 4, ^+3 takes at least three and ends at 5, ^-3 takes at most three and ends at 4. A ] placed
    /// first in a class is a literal. Both &gt;&gt; and ~&gt; add up '123' step by step: 1 + 2 = 3,
    /// then 3 + 3 = 6.
    /// </summary>
    [Theory]
    [InlineData("re.match('the number 423 is odd', '({%a+} / .)*')", "\"the\" \"number\" \"is\" \"odd\"")]
    [InlineData("re.match('the number 423 is odd', 's <- {%d+} / . s')", "\"423\"")]
    [InlineData("re.find('the number 423 is odd', '[0-9]+')", "12 14")]
    [InlineData("re.find('the number 423 is odd', '[0-9]+', 15)", "nil")]
    [InlineData("re.find('abc', '{.}')", "1 1")]
    [InlineData("re.gsub('hello World', '[aeiou]', '.')", "\"h.ll. W.rld\"")]
    [InlineData("re.gsub('x=1, y=22', '{%a} \"=\" {%d+}', '%2:%1')", "\"1:x, 22:y\"")]
    [InlineData("re.match('(a(b)((c)d))', \"b <- '(' ([^()] / b)* ')'\")", "13")]
    [InlineData("re.match('abc', \"'a' 'b' 'c'\")", "4")]
    [InlineData("re.match('a]b', '[]a]+')", "3")]
    [InlineData("re.match('x-', '[a-z-]+')", "3")]
    [InlineData("re.match('q', '[^a-p]')", "2")]
    [InlineData("re.match('ab', '&\"a\" . !.')", "nil")]
    [InlineData("re.match('a', '&\"a\" . !.')", "2")]
    [InlineData("re.match('aaaa', \"'a'^3\")", "4")]
    [InlineData("re.match('aaaa', \"'a'^+3\")", "5")]
    [InlineData("re.match('aaaa', \"'a'^-3\")", "4")]
    [InlineData("re.match('aaa', \"'a'? 'a'? 'a'* !.\")", "4")]
    [InlineData("re.match('ab', '{} . {} .')", "1 2")]
    [InlineData("re.match('hello', '{~ (\"l\" -> \"L\" / .)* ~}')", "\"heLLo\"")]
    [InlineData("re.match('a,b,c', \"{| {[^,]+} (',' {[^,]+})* |}\")", "{1=\"a\",2=\"b\",3=\"c\"}")]
    [InlineData("re.match('k=v', \"{| {:key: %w+ :} '=' {:val: %w+ :} |}\")", "{key=\"k\",val=\"v\"}")]
    [InlineData("re.match('abc', '. -> {}')", "{}")]
    [InlineData("re.match('abc', '({.} {.}) -> \"%2%1\"')", "\"ba\"")]
    [InlineData("re.match('abc', '({.} {.}) -> 2')", "\"b\"")]
    [InlineData("re.match('xyx', \"{:q: . :} (!=q .)* =q\")", "\"x\"")]
    [InlineData("re.match('a\\nb', \"'a' %nl 'b'\")", "4")]
    [InlineData("re.match('A1!', '%u %d !%W')", "nil")]
    [InlineData("re.match('A1 ', '%u %d %S* %s')", "4")]
    [InlineData("re.match('ab', 'x <- <y> .  y <- \"a\"')", "3")]
    [InlineData("re.match('  -- comment\\n', '(%s / \"--\" [^%nl]*)*')", "14")]
    [InlineData("re.compile('%digits+', { digits = lpeg.R'09' }):match('12a')", "3")]
    [InlineData("re.compile('{%d+} -> tonum', { tonum = tonumber }):match('42') + 1", "43")]
    [InlineData("re.compile('(. => yes) .', { yes = function(s, i) return i end }):match('ab')", "3")]
    [InlineData("re.compile('{%d} ({%d} >> add)*', { add = function(a, b) return a + b end }):match('123')", "6")]
    [InlineData("re.compile('({%d} ({%d})*) ~> add', { add = function(a, b) return a + b end }):match('123')", "6")]
    [InlineData("lpeg.type(re.compile('a <- \"x\"'))", "\"pattern\"")]
    [InlineData("local p = lpeg.P'z' return re.compile(p) == p", "true")]
    public void Matches(string code, string expected) => Assert.Equal(expected, m_lua.Eval(code));

    /// <summary>The documentation's longer example: a CSV record with quoted fields.</summary>
    [Fact]
    public void ParsesCsvRecords()
    {
        // The escaped form is tried first, because nonescaped may match nothing and would accept
        // an empty field in front of a quote. The outer quotes lie outside the {~ ~} capture and
        // so are dropped, while each doubled quote inside becomes one.
        const string record = """"
            local csv = re.compile[[
              record    <- {| field (',' field)* |} (%nl / !.)
              field     <- escaped / nonescaped
              nonescaped <- { [^,"%nl]* }
              escaped   <- '"' {~ ([^"] / '""' -> '"')* ~} '"'
            ]]
            return csv:match('a,"b ""c""",,d')
            """";
        // The backslashes come from showing strings in quoted form; the second field itself is b
        // "c". The empty third field must still take its place in the table.
        Assert.Equal("{1=\"a\",2=\"b \\\"c\\\"\",3=\"\",4=\"d\"}", m_lua.Eval(record));
    }

    /// <summary>
    /// A syntax error quotes the text from where parsing stopped: just '@' in one case, the whole
    /// unclosed group in another. Pattern text is itself parsed by an lpeg match, so 500 nested
    /// brackets run into the backtrack limit.
    /// </summary>
    [Theory]
    [InlineData("re.compile('a <- b')", "rule 'b' undefined in given grammar")]
    [InlineData("re.compile('x')", "rule 'x' used outside a grammar")]
    [InlineData("re.compile('%foo')", "name 'foo' undefined")]
    [InlineData("re.compile('. -> foo')", "undefined name: foo")]
    [InlineData("re.compile(\"'a' @\")", "pattern error near '@'")]
    [InlineData("re.compile('(\"a\"')", "pattern error near '(\"a\"'")]
    [InlineData("re.compile('a <- \"x\" a <- \"y\"')", "'a' already defined as a rule")]
    [InlineData("re.compile('a <- a \"x\"')", "rule 'a' may be left recursive")]
    [InlineData("re.compile(\"('' )*\")", "loop body may accept empty string")]
    [InlineData("re.compile(string.rep('(', 500) .. string.rep(')', 500))", "backtrack stack overflow")]
    public void Errors(string code, string message) => Assert.Contains(message, m_lua.Error(code));

    [Fact]
    public void LocaleUpdatesTheNamedClasses()
    {
        // Named classes such as %alpha must still resolve in a pattern compiled after the update.
        Assert.Equal("2", m_lua.Eval("local _ = re.updatelocale() return re.match('x', '%alpha')"));
    }
}
