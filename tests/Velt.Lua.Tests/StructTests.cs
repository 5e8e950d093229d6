/*
 * Tests the Lua struct library, which packs values into binary strings by a format and unpacks
 * them again. Each test opens the module on its own LuaState, runs a script and compares the
 * results. Packing is mostly compared byte for byte inside Lua, while unpacking is compared in C#,
 * where the last result is the 1-based position after the data read. Further tests cover integers
 * wider than eight bytes and the exact text of each error.
 */
using Velt.Lua.Modules;

namespace Velt.Lua.Tests;

public sealed class StructTests : IDisposable
{
    private readonly LuaState m_state = new();

    public StructTests() => LuaStruct.Open(m_state);

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Returns the whole result array, since unpack gives several values followed by a position.
    /// </summary>
    private object?[] Run(string code) => m_state.DoString(code, "=struct");

    /// <summary>
    /// Fractions are cut toward zero (65535.9 packs as 65535, -1.9 as -1) and high bytes are
    /// dropped: 300 is 0x12C, so one byte keeps 0x2C, a comma. With '!4 b i' the int is aligned to
    /// 4, so three zero bytes follow the first value and the size is 8; without '!' nothing is
    /// padded, and '&gt;i2 d c5' is 2 + 8 + 5 = 15.
    /// </summary>
    [Theory]
    [InlineData("return struct.pack('>i', 1) == '\\0\\0\\0\\1'")]
    [InlineData("return struct.pack('<h', -2) == '\\254\\255'")]
    [InlineData("return struct.pack('>I2', 65535.9) == '\\255\\255'")]
    [InlineData("return struct.pack('>i2', -1.9) == '\\255\\255'")]
    [InlineData("return struct.pack('>b', 300) == ','")]
    [InlineData("return struct.pack('>l', 2^40) == '\\0\\0\\1\\0\\0\\0\\0\\0'")]
    [InlineData("return struct.pack('>d', 1.5) == '\\63\\248\\0\\0\\0\\0\\0\\0'")]
    [InlineData("return struct.pack('s', 'ab') == 'ab\\0'")]
    [InlineData("return struct.pack('c3', 'abcdef') == 'abc'")]
    [InlineData("return struct.pack('c0', 'abcdef') == 'abcdef'")]
    [InlineData("return struct.pack('!4 b i', 1, 2) == '\\1\\0\\0\\0\\2\\0\\0\\0'")]
    [InlineData("return struct.pack('bxb', 1, 2) == '\\1\\0\\2'")]
    [InlineData("return struct.size('!4 b i') == 8 and struct.size('>i2 d c5') == 15")]
    public void PacksAndSizes(string code) => Assert.Equal(true, Run(code)[0]);

    [Fact]
    public void UnpacksValuesThenTheNextPosition()
    {
        Assert.Equal(new object?[] { -2.0, 65535.0, 5.0 }, Run("return struct.unpack('<hH', '\\254\\255\\255\\255')"));
        // "hi" with its terminator takes 3 bytes and the float 4, so the next position is 8.
        Assert.Equal(new object?[] { "hi", 2.5, 8.0 }, Run("return struct.unpack('>s f', 'hi\\0' .. struct.pack('>f', 2.5))"));
        // The number read by 'b' becomes the length for 'c0' and is not returned itself: 1 + 3
        // bytes, next position 5.
        Assert.Equal(new object?[] { "abc", 5.0 }, Run("return struct.unpack('b c0', struct.pack('b c0', 3, 'abc'))"));
        // The third argument is a 1-based start, so the two x bytes are skipped and the int fills
        // positions 3 to 6.
        Assert.Equal(new object?[] { 7.0, 7.0 }, Run("return struct.unpack('>i', 'xx\\0\\0\\0\\7', 3)"));
        Assert.Equal(new object?[] { -1.0, 9.0 }, Run("return struct.unpack('<l', string.rep('\\255', 8))"));
        Assert.Equal(new object?[] { 1.0, 2.0, 9.0 }, Run("return struct.unpack('!4 b i', struct.pack('!4 b i', 1, 2))"));
    }

    /// <summary>
    /// Values are strings because 9007199254740993 is 2^53 + 1, which a double cannot hold;
    /// comparing text shows that no digit is lost.
    /// </summary>
    [Theory]
    [InlineData("i16", "-1")]
    [InlineData("<i32", "-123456789012")]
    [InlineData(">i32", "9007199254740993")]
    [InlineData(">I16", "4294967296")]
    [InlineData("<i9", "-2")]
    public void WideIntegersRoundTrip(string format, string value)
    {
        var results = Run($"""
            local packed = struct.pack('{format}', {value})
            local back, next = struct.unpack('{format}', packed)
            return tostring(back), #packed, next, struct.size('{format}')
            """);
        // Takes the width out of the format, so "<i32" gives 32. It is a double because Lua
        // numbers arrive as doubles in the result array.
        var size = double.Parse(format.TrimStart('<', '>')[1..]);
        Assert.Equal(new object?[] { value, size, size + 1, size }, results);
    }

    [Fact]
    public void WideIntegersAreSignExtended()
    {
        // Bytes beyond the value's own repeat its sign: 0xFF for -2, and zero for 258, which is
        // 0x0102 and so starts with 2, 1 in little-endian order.
        Assert.Equal(true, Run("return struct.pack('>i16', -2) == string.rep('\\255', 15) .. '\\254'")[0]);
        Assert.Equal(true, Run("return struct.pack('<i12', 258) == '\\2\\1' .. string.rep('\\0', 10)")[0]);
    }

    /// <summary>
    /// Packing -1 as 'L' sets all its bits, so 'c0' reads back a huge length that must count as too
    /// long, not wrap round. Each c2000000000 fits the limit alone, but their sum does not. The
    /// messages are compared whole, with no chunk position in front.
    /// </summary>
    [Theory]
    [InlineData("struct.pack('q', 1)", "invalid format option 'q'")]
    [InlineData("struct.pack('i33', 1)", "integral size 33 is larger than limit of 32")]
    [InlineData("struct.pack('!3 i', 1)", "alignment 3 is not a power of 2")]
    [InlineData("struct.pack('i', 'x')", "bad argument #2 to 'pack' (number expected, got string)")]
    [InlineData("struct.pack('c4', 'ab')", "bad argument #2 to 'pack' (string too short)")]
    [InlineData("struct.unpack('i', 'ab')", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("struct.unpack('s', 'ab')", "unfinished string in data")]
    [InlineData("struct.unpack('c0', 'ab')", "format 'c0' needs a previous size")]
    [InlineData("struct.size('s')", "options 'c0' - 's' have undefined sizes")]
    [InlineData("struct.unpack('L c0', struct.pack('L', -1) .. 'abc')", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("struct.pack('!0 i', 1)", "alignment 0 is not a power of 2")]
    [InlineData("struct.unpack('x x s', 'a')", "unfinished string in data")]
    [InlineData("struct.size('c99999999999')", "size in the format is too large (more than 2147483647)")]
    [InlineData("struct.size('c2000000000 c2000000000')", "size of the format is too large (more than 2147483647)")]
    public void RejectsBadFormatsAndData(string code, string expected) =>
        Assert.Equal(expected, Assert.Throws<LuaException>(() => Run(code)).LuaMessage);
}
