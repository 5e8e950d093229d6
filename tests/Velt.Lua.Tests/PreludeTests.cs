/*
 * Runs short Lua snippets in a new LuaState and compares the values that reach .NET. The two bit
 * theories and the one for the older library names go through Run, which keeps only the first
 * result. The two facts call DoString directly because they check several results at once. Numbers
 * arrive as boxed doubles, even for Lua integers, so the expected values are doubles too.
 */
namespace Velt.Lua.Tests;

/// <summary>The 5.1-style prelude and bit, checked against BitOp's documented results.</summary>
public sealed class PreludeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each row, so a global set by one snippet cannot
    /// reach another.
    /// </summary>
    private readonly LuaState m_state = new();

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// The leading '=' makes Lua use the chunk name as it stands, which is where the "prelude:1:"
    /// in the expected error text comes from.
    /// </summary>
    private object? Run(string code) => m_state.DoString(code, "=prelude")[0];

    /// <summary>
    /// Results are signed 32-bit numbers: 2^40 + 1234 wraps to 1234, and halves round to even, so
    /// 1.5 and 2.5 both give 2. Shift counts use their low five bits, so 40 acts as 8 and gives
    /// 256. rshift fills with zeros (0xffffff00 becomes 0x00ffffff, 16777215), while arshift keeps
    /// the sign.
    /// </summary>
    [Theory]
    [InlineData("return bit.tobit(0xffffffff)", -1.0)]
    [InlineData("return bit.tobit(0xffffffff + 1)", 0.0)]
    [InlineData("return bit.tobit(2^40 + 1234)", 1234.0)]
    [InlineData("return bit.tobit(1.5)", 2.0)]
    [InlineData("return bit.tobit(2.5)", 2.0)]
    [InlineData("return bit.tobit(-2.5)", -2.0)]
    [InlineData("return bit.tobit('12')", 12.0)]
    [InlineData("return bit.bnot(0)", -1.0)]
    [InlineData("return bit.band(0x12345678, 0xff)", 0x78)]
    [InlineData("return bit.bor(1, 2, 4, 8)", 15.0)]
    [InlineData("return bit.bxor(0xa5a5f0f0, 0xaa55ff00)", 0x0ff00ff0)]
    [InlineData("return bit.lshift(1, 0)", 1.0)]
    [InlineData("return bit.lshift(1, 8)", 256.0)]
    [InlineData("return bit.lshift(1, 40)", 256.0)]
    [InlineData("return bit.lshift(1, 31)", -2147483648.0)]
    [InlineData("return bit.rshift(256, 8)", 1.0)]
    [InlineData("return bit.rshift(-256, 8)", 16777215.0)]
    [InlineData("return bit.arshift(-256, 8)", -1.0)]
    [InlineData("return bit.rol(0x12345678, 12)", 0x45678123)]
    [InlineData("return bit.ror(0x12345678, 12)", 0x67812345)]
    [InlineData("return bit.bswap(0x12345678)", 0x78563412)]
    [InlineData("return bit.bswap(0x78563412)", 0x12345678)]
    public void BitFollowsBitOp(string code, double expected) => Assert.Equal(expected, Run(code));

    /// <summary>
    /// The second argument of tohex is the digit count, and a negative one asks for capitals. The
    /// low digits are kept, so 0x1234 gives "4" for 1 and "34" for -2, joined as "434". The band
    /// row stores its result in a local first: a tail call would drop the calling frame that the
    /// error position and function name come from.
    /// </summary>
    [Theory]
    [InlineData("return bit.tohex(1)", "00000001")]
    [InlineData("return bit.tohex(-1)", "ffffffff")]
    [InlineData("return bit.tohex(0xffffffff)", "ffffffff")]
    [InlineData("return bit.tohex(-1, -8)", "FFFFFFFF")]
    [InlineData("return bit.tohex(0x21, 4)", "0021")]
    [InlineData("return bit.tohex(0x87654321, 4)", "4321")]
    [InlineData("return bit.tohex(-1, 16)", "ffffffffffffffff")]
    [InlineData("return bit.tohex(0x1234, 0)", "")]
    [InlineData("return bit.tohex(0x1234, -0)", "")]
    [InlineData("return bit.tohex(0x1234, 1) .. bit.tohex(0x1234, -2)", "434")]
    [InlineData("return tostring(bit.lshift(1, 4))", "16")]
    [InlineData("return require('bit') == bit and 'same' or 'other'", "same")]
    [InlineData("return select(2, pcall(function() local r = bit.band({}) return r end))", "prelude:1: bad argument #1 to 'band' (number expected, got table)")]
    public void BitGivesTextAndErrors(string code, string expected) => Assert.Equal(expected, Run(code));

    /// <summary>
    /// Rows pack several results into one number: frexp(8) gives 0.5 and 4, so 0.5 * 100 + 4 is 54.
    /// math.mod takes the sign of the dividend, where Lua's % would give 2 for -7 and 3. Comparing
    /// to 12 decimals absorbs rounding in log10 and atan2.
    /// </summary>
    [Theory]
    [InlineData("return unpack({1, 2, 3}) + select(3, unpack({1, 2, 3}))", 4.0)]
    [InlineData("return loadstring('return 7')()", 7.0)]
    [InlineData("return table.getn({1, 2, 3})", 3.0)]
    [InlineData("return table.maxn({1, 2, [10] = 1})", 10.0)]
    [InlineData("return math.pow(2, 10)", 1024.0)]
    [InlineData("return math.mod(7, 3)", 1.0)]
    [InlineData("return math.mod(-7, 3)", -1.0)]
    [InlineData("return math.log10(1000)", 3.0)]
    [InlineData("return math.ldexp(0.5, 4)", 8.0)]
    [InlineData("local m, e = math.frexp(8) return m * 100 + e", 54.0)]
    [InlineData("return math.atan2(1, 1) * 4", Math.PI)]
    [InlineData("return math.cosh(0) + math.sinh(0) + math.tanh(0)", 1.0)]
    [InlineData("return table.foreach({ a = 5 }, function(k, v) return v end)", 5.0)]
    public void TheCompatibilityPreludeGivesBackWhatLuaJitScriptsUse(string code, double expected) =>
        Assert.Equal(expected, (double)Run(code)!, 12);

    [Fact]
    public void TheCollectorRunsGenerationalAndStillFreesGarbage()
    {
        // collectgarbage('generational') returns the previous mode, so getting that name back
        // shows the state was already in it. The loop creates about 200 MB of strings in total (1
        // + 2 + ... + 20000 bytes), yet less than 1024 KB may remain after the full collection.
        var results = m_state.DoString("""
            local before = collectgarbage('count')
            local s = ''
            for i = 1, 20000 do s = s .. 'x' end
            collectgarbage()
            return collectgarbage('generational'), collectgarbage('count') - before < 1024
            """);
        Assert.Equal(new object?[] { "generational", true }, results);
    }

    [Fact]
    public void FunctionEnvironmentsAndModulesWork()
    {
        // The function and its chunk start out sharing one environment, so setfenv must give
        // reader its own. Otherwise marker = 'outside' would land in the same table and reader()
        // would return it. package.seeall is what lets hello still find type and print from inside
        // the module.
        var results = m_state.DoString("""
            local function reader() return marker end
            setfenv(reader, { marker = 'inside' })
            marker = 'outside'
            local env = getfenv(reader)
            local chunk = loadstring("module('my.mod', package.seeall) function hello() return 'hi ' .. type(print) end")
            chunk()
            return reader(), marker, env.marker, my.mod.hello(), package.loaded['my.mod'] == my.mod, tostring(math.pow(2, 3))
            """);
        Assert.Equal(new object?[] { "inside", "outside", "inside", "hi function", true, "8" }, results);
    }
}
