/*
 * Checks the mime filters at two levels: the core functions, which take a chunk plus carried state
 * and return output plus new state, and the filters made by mime, which keep that state between
 * calls. Most cases are Lua source run through LuaCases.Eval, which turns the results into text to
 * compare. The core cases pin the carried value; the chunked and random cases check that cutting
 * up the input does not change the joined output.
 */
using Velt.Lua.Modules.Mime;

namespace Velt.Lua.Tests.Mime;

public sealed class MimeTests : IDisposable
{
    private readonly LuaCases m_lua = new(LuaMime.Open);

    /// <summary>
    /// Both names are globals because each case runs as its own chunk and would not see locals made
    /// here.
    /// </summary>
    public MimeTests() => m_lua.State.DoString("core = require 'mime.core' mime = require 'mime'", "=mime");

    public void Dispose() => m_lua.Dispose();

    /// <summary>
    /// The second result is what the next call needs. For b64 it is the unencoded rest: 'f' with
    /// 'oob' encodes 'foo' and returns 'b', while leaving out the second argument pads the rest and
    /// gives nil. For wrp it is the room left on the line: 2 left of 3 takes 'ab', breaks, writes
    /// 'cd' and leaves 1. Escapes are doubled so that Lua, not C#, reads them.
    /// </summary>
    [Theory]
    [InlineData("core.b64('')", "nil nil")]
    [InlineData("core.b64(nil)", "nil nil")]
    [InlineData("core.b64('f')", "\"Zg==\" nil")]
    [InlineData("core.b64('fo')", "\"Zm8=\" nil")]
    [InlineData("core.b64('foobar')", "\"Zm9vYmFy\" nil")]
    [InlineData("core.b64('fo', 'o')", "\"Zm9v\" \"\"")]
    [InlineData("core.b64('f', 'oob')", "\"Zm9v\" \"b\"")]
    [InlineData("core.b64('\\0\\255\\254')", "\"AP/+\" nil")]
    [InlineData("core.unb64('Zm9vYmFy')", "\"foobar\" nil")]
    [InlineData("core.unb64('Zg==')", "\"f\" nil")]
    [InlineData("core.unb64('Zm8=')", "\"fo\" nil")]
    [InlineData("core.unb64('Zm9', 'vYg')", "\"foo\" \"Yg\"")]
    [InlineData("core.unb64('Zm9v\\r\\nYm*Fy')", "\"foobar\" nil")]
    [InlineData("core.unb64('Zm9vY')", "\"foo\" nil")]
    [InlineData("core.qp('a=b')", "\"a=3Db\" nil")]
    [InlineData("core.qp('caf\\233')", "\"caf=E9\" nil")]
    [InlineData("core.qp('x \\r\\ny')", "\"x=20\\r\\ny\" nil")]
    [InlineData("core.qp('x y\\tz')", "\"x y\\tz\" nil")]
    [InlineData("core.qp('tab\\t')", "\"tab=09\" nil")]
    [InlineData("core.qp('lone\\nlf\\rcr')", "\"lone=0Alf=0Dcr\" nil")]
    [InlineData("core.qp('a ', '')", "\"a\" \" \"")]
    [InlineData("core.qp('a\\r', '')", "\"a\" \"\\r\"")]
    [InlineData("core.qp('a\\r\\nb', nil, '\\n')", "\"a\\nb\" nil")]
    [InlineData("core.unqp('a=3Db=\\r\\nc')", "\"a=bc\" nil")]
    [InlineData("core.unqp('=E9=e9')", "\"\\233\\233\" nil")]
    [InlineData("core.unqp('a=', '')", "\"a\" \"=\"")]
    [InlineData("core.unqp('a=zz b=')", "\"a=zz b=\" nil")]
    [InlineData("core.wrp(76, 'abc')", "\"abc\" 73")]
    [InlineData("core.wrp(2, 'abcd', 3)", "\"ab\\r\\ncd\" 1")]
    [InlineData("core.wrp(5, 'ab\\r\\ncd', 5)", "\"ab\\r\\ncd\" 3")]
    [InlineData("core.wrp(1, nil)", "\"\\r\\n\" 76")]
    [InlineData("core.wrp(76, nil)", "nil 76")]
    [InlineData("core.qpwrp(3, '=41b')", "\"=\\r\\n=41b\" 72")]
    [InlineData("core.qpwrp(2, 'ab', 10)", "\"a=\\r\\nb\" 9")]
    [InlineData("core.qpwrp(10, nil, 10)", "nil 10")]
    [InlineData("core.eol(0, 'a\\rb\\nc\\r\\nd\\n\\re')", "\"a\\r\\nb\\r\\nc\\r\\nd\\r\\ne\" 0")]
    [InlineData("core.eol(0, 'a\\r')", "\"a\\r\\n\" 13")]
    [InlineData("core.eol(13, '\\nb')", "\"b\" 0")]
    [InlineData("core.eol(0, 'x\\r\\ny', '\\n')", "\"x\\ny\" 0")]
    [InlineData("core.eol(0, nil)", "nil 0")]
    [InlineData("core.dot(2, '.a\\r\\n.b')", "\"..a\\r\\n..b\" 0")]
    [InlineData("core.dot(0, '.a\\r')", "\".a\\r\" 1")]
    [InlineData("core.dot(1, '\\n.')", "\"\\n..\" 0")]
    [InlineData("core.dot(2, nil)", "nil 2")]
    [InlineData("core._VERSION, mime.b64 == core.b64", "\"MIME 1.0.3\" true")]
    public void Filters(string code, string expected) => Assert.Equal(expected, m_lua.Eval(code));

    /// <summary>
    /// The chunks are cut inside a base64 group, between CR and LF, and inside an '=3D' escape.
    /// With wrap at 4, 'abcdef' leaves room for 2, 'gh' fills it, and the closing nil ends the line
    /// with the last CRLF.
    /// </summary>
    [Theory]
    [InlineData("'base64'", "'encode'", "{ 'fo', 'ob', 'a', 'r' }", "\"Zm9vYmFy\"")]
    [InlineData("'base64'", "'decode'", "{ 'Zm', '9vY', 'mF', 'y' }", "\"foobar\"")]
    [InlineData("'quoted-printable'", "'encode'", "{ 'a ', '\\r', '\\nb=' }", "\"a=20\\r\\nb=3D\"")]
    [InlineData("'quoted-printable', 'binary'", "'encode'", "{ 'a\\r\\nb' }", "\"a=0D=0Ab\"")]
    [InlineData("'quoted-printable'", "'decode'", "{ 'a=', '3', 'D=\\r', '\\nb' }", "\"a=b\"")]
    [InlineData("'text', 4", "'wrap'", "{ 'abcdef', 'gh' }", "\"abcd\\r\\nefgh\\r\\n\"")]
    [InlineData("", "'normalize'", "{ 'a\\r', '\\nb\\n' }", "\"a\\r\\nb\\r\\n\"")]
    [InlineData("", "'stuff'", "{ '.x\\r', '\\n.y' }", "\"..x\\r\\n..y\"")]
    public void ChunkedFiltersGiveTheWholeResult(string options, string maker, string chunks, string expected)
    {
        // The code must start with "local " for Eval to run it as a block. A filter may return nil
        // when it has nothing to write yet, hence the or ''; filter(nil) flushes the held rest and
        // must come last.
        var code = $$"""
            local filter = mime[{{maker}}]({{options}})
            local out = {}
            for _, chunk in ipairs({{chunks}}) do out[#out + 1] = filter(chunk) or '' end
            out[#out + 1] = filter(nil) or ''
            return table.concat(out)
            """;
        Assert.Equal(expected, m_lua.Eval(code));
    }

    [Fact]
    public void RandomBytesRoundTripThroughChunkedFilters()
    {
        // A size of 0 passes an empty chunk and leaves at where it is, so the filters meet that
        // case too. The fixed seed makes a failure repeatable, and the assert message carries the
        // iteration. Quoted-printable runs in binary mode because that escapes CR and LF, which
        // random bytes hold in any mix.
        const string code = """
            math.randomseed(23)
            local function through(filter, text)
              local out, at = {}, 1
              while at <= #text do
                local size = math.random(0, 7)
                out[#out + 1] = filter(text:sub(at, at + size - 1)) or ''
                at = at + size
              end
              out[#out + 1] = filter(nil) or ''
              return table.concat(out)
            end
            for i = 1, 300 do
              local bytes = {}
              for k = 1, math.random(0, 60) do bytes[k] = string.char(math.random(0, 255)) end
              local text = table.concat(bytes)
              local b64 = through(mime.encode('base64'), text)
              assert(through(mime.decode('base64'), b64) == text, 'base64 ' .. i)
              local wrapped = through(mime.wrap('base64'), b64)
              assert(through(mime.decode('base64'), wrapped) == text, 'wrapped base64 ' .. i)
              local qp = through(mime.encode('quoted-printable', 'binary'), text)
              assert(not qp:find('[^\t\r\n\32-\126]'), 'quoted-printable is 7-bit ' .. i)
              assert(through(mime.decode('quoted-printable'), through(mime.wrap('quoted-printable'), qp)) == text, 'quoted-printable ' .. i)
            end
            return 'ok'
            """;
        Assert.Equal("local ok", "local " + m_lua.State.DoString(code, "=roundtrip")[0]);
    }

    [Theory]
    [InlineData("core.b64({})", "bad argument #1 to 'b64' (string expected, got table)")]
    [InlineData("core.qp('a', 'b', {})", "bad argument #3 to 'qp' (string expected, got table)")]
    [InlineData("core.wrp('x')", "bad argument #1 to 'wrp' (number expected, got string)")]
    [InlineData("core.dot(nil, 'a')", "bad argument #1 to 'dot' (number expected, got nil)")]
    [InlineData("mime.encode('rot13')", "unknown key (rot13)")]
    public void Errors(string code, string message) => Assert.Contains(message, m_lua.Error(code));
}
