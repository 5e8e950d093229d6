using System.Text.Json;
using Velt.Lua.Modules;

namespace Velt.Lua.Tests;

public sealed class CJsonTests : IDisposable
{
    private readonly LuaState m_state = new();

    public CJsonTests()
    {
        LuaCJson.Open(m_state);
        m_state.DoString("cjson = require 'cjson' safe = require 'cjson.safe'");
    }

    public void Dispose() => m_state.Dispose();

    private object? Run(string code) => m_state.DoString(code, "=json")[0];

    private string Fails(string code) => Assert.Throws<LuaException>(() => m_state.DoString(code, "=json")).LuaMessage;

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

    [Fact]
    public void StringsPassThroughByteForByte()
    {
        Assert.Equal(true, Run("return cjson.encode('\\255\\128é') == '\"\\255\\128é\"'"));
        Assert.Equal(true, Run("return cjson.decode('\"\\255\\0x\"') == '\\255\\0x'"));
    }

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
    [InlineData("cjson.decode('\"abc')", "Expected value but found unexpected end of string at character 1")]
    [InlineData("cjson.decode('\"\\\\q\"')", "Expected value but found invalid escape code at character 1")]
    [InlineData("cjson.decode('\"\\\\ud800\"')", "Expected value but found invalid unicode escape code at character 1")]
    [InlineData("cjson.decode_invalid_numbers(false) cjson.decode('[0x10]')", "Expected value but found invalid number at character 2")]
    [InlineData("cjson.decode_invalid_numbers(false) cjson.decode('NaN')", "Expected value but found invalid token at character 1")]
    [InlineData("cjson.decode(string.rep('[', 1001) .. string.rep(']', 1001))", "Found too many nested data structures (1001) at character 1001")]
    [InlineData("local t = {} for i = 1, 1000 do t = {t} end cjson.encode(t)", "Cannot serialise, excessive nesting (1001)")]
    [InlineData("cjson.encode({[1] = 1, [100] = 2})", "Cannot serialise table: excessively sparse array")]
    [InlineData("cjson.encode(0/0)", "Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("cjson.encode({print})", "Cannot serialise function: type not supported")]
    [InlineData("cjson.encode({[true] = 1})", "Cannot serialise table: table key must be a number or string")]
    [InlineData("cjson.decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    [InlineData("cjson.encode_max_depth(0)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    public void RejectsBadInputWithCJsonMessages(string code, string expected) => Assert.Equal(expected, Fails(code));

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
            return value, message, depth, converted ~= nil, ok, select('#', safe.encode({print})), pcall(safe.decode, {})
            """);
        Assert.Null(results[0]);
        Assert.Equal("Expected value but found T_END at character 4", results[1]);
        Assert.Equal(1000.0, results[2]);
        Assert.Equal(true, results[3]);
        Assert.Equal(false, results[4]);
        Assert.Equal(2.0, results[5]);
        Assert.Equal(false, results[6]);
    }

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
        Assert.True(JsonElement.DeepEquals(expected.RootElement, actual.RootElement), encoded);
    }
}
