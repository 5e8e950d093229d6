/*
 * Checks the Lua JSON module, in its raising form 'cjson' and its 'cjson.safe' form, against the
 * exact output and error texts expected of CJson. The constructor opens the module on a new Lua
 * state and stores both forms in the globals cjson and safe, which the scripts then use. Most
 * cases are table rows passed to Run for a result or to Fails for a message. Settings changed by a
 * script stay in that state, so they end with the test case.
 */
using System.Text.Json;
using Velt.Lua.Modules;

namespace Velt.Lua.Tests;

public sealed class CJsonTests : IDisposable
{
    private readonly LuaState m_state = new();

    /// <summary>
    /// Open makes the module available to 'require', so it has to run before the script that loads
    /// it.
    /// </summary>
    public CJsonTests()
    {
        LuaCJson.Open(m_state);
        m_state.DoString("cjson = require 'cjson' safe = require 'cjson.safe'");
    }

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Takes the first result without checking that there is one, so a script passed here must
    /// return something.
    /// </summary>
    private object? Run(string code) => m_state.DoString(code, "=json")[0];

    private string Fails(string code) => Assert.Throws<LuaException>(() => m_state.DoString(code, "=json")).LuaMessage;

    /// <summary>
    /// Integers are written exactly, so 9007199254740993 survives, while floats get 14 significant
    /// digits and 3.0 becomes 3. An empty table becomes an object, and gaps in an array are filled
    /// with null. Five values over ten slots still make an array; two values over twenty become an
    /// object with string keys once encode_sparse_array(true) allows it. A slash is escaped too.
    /// </summary>
    [Theory]
    [InlineData("return cjson.encode(9007199254740993)", "9007199254740993")]
    [InlineData("return cjson.encode(-42)", "-42")]
    [InlineData("return cjson.encode(0.1)", "0.1")]
    [InlineData("return cjson.encode(1/3)", "0.33333333333333")]
    [InlineData("return cjson.encode(1e20)", "1e+20")]
    [InlineData("return cjson.encode(2.5e-7)", "2.5e-07")]
    [InlineData("return cjson.encode(3.0)", "3")]
    [InlineData("return cjson.encode('a\"b\\\\c/d\\n\\1')", "\"a\\\"b\\\\c\\/d\\n\\u0001\"")]
    [InlineData("return cjson.encode({true, false, cjson.null})", "[true,false,null]")]
    [InlineData("return cjson.encode({})", "{}")]
    [InlineData("return cjson.encode({[2] = 'x'})", "[null,\"x\"]")]
    [InlineData("return cjson.encode({{1, {2}}, {}})", "[[1,[2]],{}]")]
    [InlineData("return cjson.encode({[1.5] = 1})", "{\"1.5\":1}")]
    [InlineData("cjson.encode_number_precision(3) return cjson.encode(math.pi)", "3.14")]
    [InlineData("cjson.encode_invalid_numbers('null') return cjson.encode({0/0, 1/0})", "[null,null]")]
    [InlineData("cjson.encode_invalid_numbers(true) return cjson.encode(-1/0)", "-inf")]
    [InlineData("cjson.encode_sparse_array(true) return cjson.encode({[1] = 1, [20] = 2})", "{\"1\":1,\"20\":2}")]
    [InlineData("return cjson.encode({1, 2, 3, 4, [10] = 5})", "[1,2,3,4,null,null,null,null,null,5]")]
    public void EncodesAsCJsonDoes(string code, string expected) => Assert.Equal(expected, Run(code));

    /// <summary>
    /// Bytes 255 and 128 are not valid UTF-8 here and must come through unchanged, and decoding
    /// accepts a raw control byte inside a string. Comparing in Lua keeps the bytes out of any
    /// conversion to a C# string.
    /// </summary>
    [Fact]
    public void StringsPassThroughByteForByte()
    {
        Assert.Equal(true, Run("return cjson.encode('\\255\\128é') == '\"\\255\\128é\"'"));
        Assert.Equal(true, Run("return cjson.decode('\"\\255\\1x\"') == '\\255\\1x'"));
    }

    /// <summary>
    /// Only plain decimal digits that fit 64 bits give a Lua integer. 9223372036854775808 is one
    /// above the maximum and becomes a float, as does anything with a point, an exponent or a hex
    /// prefix. '010' is read as decimal, so the sum is 1 + 10 + 16 = 27, and it prints as 27.0
    /// because the hex value is a float. A JSON null becomes cjson.null, not nil, so it keeps its
    /// place in the array.
    /// </summary>
    [Theory]
    [InlineData("return math.type(cjson.decode('123'))", "integer")]
    [InlineData("return math.type(cjson.decode('-9223372036854775808'))", "integer")]
    [InlineData("return math.type(cjson.decode('9223372036854775808'))", "float")]
    [InlineData("return math.type(cjson.decode('1.0'))", "float")]
    [InlineData("return math.type(cjson.decode('1e2'))", "float")]
    [InlineData("return math.type(cjson.decode('0x10'))", "float")]
    [InlineData("return cjson.decode('\"\\\\u00e9\\\\ud83d\\\\ude00\\\\/\\\\t\"')", "é😀/\t")]
    [InlineData("return cjson.decode('[1, null, 3]')[2] == cjson.null and 'null' or 'other'", "null")]
    [InlineData("local t = cjson.decode(' { \"a\" : [ true , { \"b\" : \"c\" } ] } ') return t.a[2].b", "c")]
    [InlineData("return tostring(cjson.decode('+1') + cjson.decode('010') + cjson.decode('0x10'))", "27.0")]
    [InlineData("return tostring(cjson.decode('NaN') ~= cjson.decode('nan')) .. tostring(cjson.decode('-Infinity'))", "true-inf")]
    public void DecodesAsCJsonDoes(string code, string expected) => Assert.Equal(expected, Run(code));

    /// <summary>
    /// Positions count from 1 and name the start of the offending token; a missing token is
    /// reported one past the end, so '{' gives character 2. The nesting limit is 1000: the bracket
    /// string has 1001 levels, and the encode case wraps an empty table 1000 times, which also
    /// makes 1001. With invalid numbers switched off, 0x10 is an "invalid number" but NaN only an
    /// "invalid token".
    /// </summary>
    [Theory]
    [InlineData("cjson.decode('')", "Expected value but found T_END at character 1")]
    [InlineData("cjson.decode('{')", "Expected object key string but found T_END at character 2")]
    [InlineData("cjson.decode('{1:2}')", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("cjson.decode('{\"a\" 2}')", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("cjson.decode('{\"a\":2 3}')", "Expected comma or object end but found T_NUMBER at character 8")]
    [InlineData("cjson.decode('[1,]')", "Expected value but found T_ARR_END at character 4")]
    [InlineData("cjson.decode('[1 2]')", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("cjson.decode('nul')", "Expected value but found invalid token at character 1")]
    [InlineData("cjson.decode('[1] x')", "Expected the end but found invalid token at character 5")]
    [InlineData("cjson.decode_invalid_numbers(false) cjson.decode('[0x10]')", "Expected value but found invalid number at character 2")]
    [InlineData("cjson.decode_invalid_numbers(false) cjson.decode('NaN')", "Expected value but found invalid token at character 1")]
    [InlineData("cjson.decode(string.rep('[', 1001) .. string.rep(']', 1001))", "Found too many nested data structures (1001) at character 1001")]
    [InlineData("local t = {} for i = 1, 1000 do t = {t} end cjson.encode(t)", "Cannot serialise, excessive nesting (1001)")]
    [InlineData("cjson.encode({[1] = 1, [100] = 2})", "Cannot serialise table: excessively sparse array")]
    [InlineData("cjson.encode(0/0)", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("cjson.encode({[1/0] = 1})", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("cjson.encode({print})", "Cannot serialise function: type not supported")]
    [InlineData("cjson.encode({[true] = 1})", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("cjson.encode({{[{}] = 1}})", "Cannot serialise table: table key must be a number or string")]
    [InlineData("cjson.encode({[print] = 1})", "Cannot serialise function: table key must be a number or string")]
    [InlineData("cjson.decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    public void RejectsBadInputWithCJsonMessages(string code, string expected) => Assert.Equal(expected, Fails(code));

    /// <summary>
    /// Faults inside a string are located at the fault, not at the opening quote: in the "list" row
    /// the backslash of \z is the 16th character. For surrogates the position is that of the escape
    /// that fails to form a pair, so a correct pair earlier in the text is passed over and the lone
    /// one at character 20 is named. In [0x] the 0 is read as a number first, and the x after it is
    /// the fault. A zero byte among the first two bytes is taken as a sign of UTF-16 or UTF-32.
    /// </summary>
    [Theory]
    [InlineData("\"abc", "Expected value but found unexpected end of string at character 5")]
    [InlineData("\"ab\0c\"", "Expected value but found unexpected end of string at character 4")]
    [InlineData("{\"list\":[1,2,\"x\\z\"]}", "Expected value but found invalid escape code at character 16")]
    [InlineData("{\"name\":\"ab\\qc\"}", "Expected value but found invalid escape code at character 12")]
    [InlineData("[\"abc\",\"de\\uD800\"]", "Expected value but found invalid unicode escape code at character 11")]
    [InlineData("\"\\ud800\\u0041\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("[\"x\",\"\\udc00\"]", "Expected value but found invalid unicode escape code at character 7")]
    [InlineData("[1,\"\\ud83d\\ude00\",\"\\ud83d\"]", "Expected value but found invalid unicode escape code at character 20")]
    [InlineData("\"x\\u12\"", "Expected value but found invalid unicode escape code at character 3")]
    [InlineData("[0x]", "Expected comma or array end but found invalid token at character 3")]
    [InlineData("[1e]", "Expected comma or array end but found invalid token at character 3")]
    [InlineData("[-]", "Expected value but found invalid number at character 2")]
    [InlineData("[.5]", "Expected value but found invalid token at character 2")]
    [InlineData("\0[", "JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("[\0", "JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("\0\0\0[", "JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("[\0\0\0", "JSON parser does not support UTF-16 or UTF-32")]
    public void DecodeErrorsNameTheCharacterOfTheFault(string json, string expected)
    {
        // Passing the text as a global spares it a second round of escaping as Lua source, so
        // backslashes and zero bytes arrive as written in the row.
        m_state.SetGlobal("text", json);
        Assert.Equal(expected, Fails("cjson.decode(text)"));
        // The safe form must return the same text as its second result, after nil, that the plain
        // form raises.
        Assert.Equal(new object?[] { null, expected }, m_state.DoString("return safe.decode(text)"));
    }

    /// <summary>
    /// Hex numbers may have a fraction and a binary exponent: 0x6.ff is 6 + 255/256 = 6.99609375,
    /// and p1 doubles it to 13.9921875. A number too large for a double, such as 1e400, becomes
    /// infinity. A zero byte after the first two characters ends the text, so whatever follows it
    /// is ignored.
    /// </summary>
    [Theory]
    [InlineData("0x6.ffp1", "13.9921875")]
    [InlineData("0x1p-2", "0.25")]
    [InlineData("-0X.8", "-0.5")]
    [InlineData("[0x1P+4, 0xA]", "16.0 10.0")]
    [InlineData("1.", "1.0")]
    [InlineData("[1]\0 anything after a zero byte", "1")]
    [InlineData("[-Infinity, INF, 1e400]", "-inf inf inf")]
    public void NumbersAreReadAsStrtodReadsThem(string json, string expected)
    {
        m_state.SetGlobal("text", json);
        // One script serves both kinds of row: a single value is printed as it is, and array
        // elements are joined with spaces.
        Assert.Equal(expected, Run("""
            local v = cjson.decode(text)
            if type(v) ~= 'table' then return tostring(v) end
            local parts = {} for i, x in ipairs(v) do parts[i] = tostring(x) end
            return table.concat(parts, ' ')
            """));
    }

    /// <summary>
    /// A surplus argument is reported at its own position, even when the arguments before it are
    /// valid. Numeric settings check the type first and then the range, and NaN counts as out of
    /// range. The last row shows that a wrong number of arguments raises an error even from the
    /// safe form, which returns other failures as values.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode_max_depth(1, 2)", "bad argument #2 to 'encode_max_depth' (found too many arguments)")]
    [InlineData("cjson.encode_sparse_array(true, 2, 10, 4)", "bad argument #4 to 'encode_sparse_array' (found too many arguments)")]
    [InlineData("cjson.encode_keep_buffer(true, true)", "bad argument #2 to 'encode_keep_buffer' (found too many arguments)")]
    [InlineData("cjson.encode_number_precision('x')", "bad argument #1 to 'encode_number_precision' (number expected, got string)")]
    [InlineData("cjson.encode_number_precision({})", "bad argument #1 to 'encode_number_precision' (number expected, got table)")]
    [InlineData("cjson.encode_number_precision(15)", "bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("cjson.encode_number_precision(0)", "bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("cjson.encode_max_depth(0)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("cjson.decode_max_depth(0/0)", "bad argument #1 to 'decode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("cjson.encode_sparse_array(nil, 'two')", "bad argument #2 to 'encode_sparse_array' (number expected, got string)")]
    [InlineData("cjson.encode_sparse_array(nil, nil, -1)", "bad argument #3 to 'encode_sparse_array' (expected integer between 0 and 2147483647)")]
    [InlineData("cjson.encode_invalid_numbers(-2)", "bad argument #1 to 'encode_invalid_numbers' (invalid option '-2')")]
    [InlineData("cjson.encode_invalid_numbers(2.5)", "bad argument #1 to 'encode_invalid_numbers' (invalid option '2.5')")]
    [InlineData("cjson.decode_invalid_numbers('maybe')", "bad argument #1 to 'decode_invalid_numbers' (invalid option 'maybe')")]
    [InlineData("cjson.encode_keep_buffer({})", "bad argument #1 to 'encode_keep_buffer' (string expected, got table)")]
    [InlineData("cjson.encode_sparse_array(print)", "bad argument #1 to 'encode_sparse_array' (string expected, got function)")]
    [InlineData("cjson.encode()", "bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("safe.decode('1', 2)", "bad argument #1 to 'decode' (expected 1 argument)")]
    public void SettingsCheckTheirArgumentsAsCJsonDoes(string code, string expected) => Assert.Equal(expected, Fails(code));

    /// <summary>
    /// A setter returns the setting now in force, so calling it without arguments reads it. Numeric
    /// strings are accepted and fractions are cut off: 7.9 gives 7. A nil argument skips a
    /// position, which lets encode_sparse_array('on', nil, 3) set the first and third values only.
    /// </summary>
    [Theory]
    [InlineData("return cjson.encode_number_precision('3')", "3")]
    [InlineData("return cjson.encode_number_precision(7.9)", "7")]
    [InlineData("return cjson.encode_number_precision(14)", "14")]
    [InlineData("return tostring(cjson.encode_invalid_numbers('null'))", "null")]
    [InlineData("return tostring(cjson.encode_invalid_numbers('on'))", "true")]
    [InlineData("return tostring(cjson.encode_invalid_numbers(false))", "false")]
    [InlineData("return tostring(cjson.encode_keep_buffer('off'))", "false")]
    [InlineData("return tostring(cjson.decode_invalid_numbers())", "true")]
    [InlineData("return table.concat({tostring(cjson.encode_sparse_array('on', nil, 3))}, ' ')", "true")]
    [InlineData("return select(3, cjson.encode_sparse_array('on', nil, 3))", "3")]
    [InlineData("cjson.encode_invalid_numbers(true) return cjson.encode({0/0, 1/0, -1/0})", "[nan,inf,-inf]")]
    [InlineData("return cjson._NAME .. ' ' .. safe._NAME .. ' ' .. cjson._VERSION", "cjson cjson 2.1.0")]
    public void SettingsTakeWhatCJsonTakesAndReturnTheSetting(string code, string expected) =>
        Assert.Equal(expected, Run(code)?.ToString());

    /// <summary>
    /// A stack overflow in .NET ends the process and can't be caught, so the depth has to be
    /// limited even when the script raises the setting to the 32-bit maximum. Only the start of
    /// each message is compared, because the depth at which the limit applies is not fixed here.
    /// </summary>
    [Fact]
    public void NestingBeyondWhatTheThreadCanHoldIsRefusedEvenWhenTheSettingAllowsIt()
    {
        var results = m_state.DoString("""
            cjson.decode_max_depth(2^31 - 1)
            cjson.encode_max_depth(2^31 - 1)
            local deep = {} for _ = 1, 200000 do deep = { deep } end
            return select(2, pcall(cjson.decode, string.rep('[', 200000))), select(2, pcall(cjson.encode, deep))
            """);
        Assert.StartsWith("Found too many nested data structures (", (string)results[0]!);
        Assert.StartsWith("Cannot serialise, excessive nesting (", (string)results[1]!);
    }

    /// <summary>
    /// Lowering the depth on cjson leaves safe at 1000, and the instance from cjson.new() takes its
    /// own sparse-array setting. {{{}}} has three levels, so cjson refuses it at depth 2.
    /// select('#', ...) counts two results from the failed safe.encode: nil and the message. A
    /// wrong argument type to safe.decode is likewise returned, not raised.
    /// </summary>
    [Fact]
    public void TheSafeVariantReturnsNilAndTheMessageAndKeepsItsOwnSettings()
    {
        var results = m_state.DoString("""
            cjson.encode_max_depth(2)
            local depth = safe.encode_max_depth()
            local value, message = safe.decode('[1,')
            local other = cjson.new()
            other.encode_sparse_array(true)
            local converted = other.encode({[1] = 1, [100] = 2})
            local ok = pcall(cjson.encode, {{{}}})
            return value, message, depth, converted ~= nil, ok, select('#', safe.encode({print})), select(2, safe.decode({}))
            """);
        Assert.Null(results[0]);
        Assert.Equal("Expected value but found T_END at character 4", results[1]);
        Assert.Equal(1000.0, results[2]);
        Assert.Equal(true, results[3]);
        Assert.Equal(false, results[4]);
        Assert.Equal(2.0, results[5]);
        Assert.Equal("bad argument #1 to 'decode' (string expected, got table)", results[6]);
    }

    /// <summary>
    /// The serializer escapes é and the inner quotes, so decoding has to undo those escapes before
    /// encoding again. The count is beyond 32 bits, and 0.125 is exact in binary, so neither may
    /// change on the way.
    /// </summary>
    [Fact]
    public void RoundTripsADocumentThatSystemTextJsonAgreesWith()
    {
        var document = new
        {
            name = "velt \u00e9 \"quoted\" / slash",
            count = 1234567890123L,
            ratio = 0.125,
            flags = new[] { true, false },
            items = Enumerable.Range(0, 50).Select(i => new { id = i, tags = new[] { "a" + i, "b" }, nested = new { depth = i % 7 } }).ToArray(),
        };
        var text = JsonSerializer.Serialize(document);
        m_state.SetGlobal("text", text);
        var encoded = (string)Run("return cjson.encode(cjson.decode(text))")!;
        using var expected = JsonDocument.Parse(text);
        using var actual = JsonDocument.Parse(encoded);
        // The texts can't be compared directly, since Lua tables don't keep key order and the
        // encoder writes slashes as \/. DeepEquals ignores property order and compares values; the
        // encoded text is shown if it fails.
        Assert.True(JsonElement.DeepEquals(expected.RootElement, actual.RootElement), encoded);
    }
}
