/*
 * Checks the int64 library that scripts use for integers beyond a double's exact range. Run
 * executes a one-line chunk in a fresh state and hands its first result to the assertion. Most
 * cases turn the value into text inside Lua, so that no conversion to C# can hide a lost digit;
 * one test covers that conversion itself.
 */
namespace Velt.Lua.Tests;

/// <summary>The 64-bit integer userdata that values must travel as when they may not fit a double.</summary>
public sealed class Int64Tests : IDisposable
{
    private readonly LuaState m_state = new();

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Takes the first result only, so each chunk has to return something.
    /// </summary>
    private object? Run(string code) => m_state.DoString(code, "=int64")[0];

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double can't hold, so it is given as a string. The
    /// two-argument form takes the low half first: new(1, 1) is 1 + 2^32 = 4294967297. Division
    /// truncates toward zero, so -7 // 2 is -3 where Lua's own numbers give -4, and the largest
    /// value plus 1 wraps to the smallest.
    /// </summary>
    [Theory]
    [InlineData("return tostring(int64.new('9007199254740993'))", "9007199254740993")]
    [InlineData("return tostring(int64.new('-9223372036854775808'))", "-9223372036854775808")]
    [InlineData("return tostring(int64.new(1, 1))", "4294967297")]
    [InlineData("return tostring(int64.new(0xffffffff, 0x7fffffff))", "9223372036854775807")]
    [InlineData("return tostring(int64.new('9007199254740993') + 1)", "9007199254740994")]
    [InlineData("return tostring(int64.new('4000000000') * 3 - int64.new(5))", "11999999995")]
    [InlineData("return tostring(-int64.new(7) // 2) .. ' ' .. tostring(int64.new(7) % 4)", "-3 3")]
    [InlineData("return tostring(int64.new('9223372036854775807') + 1)", "-9223372036854775808")]
    [InlineData("return 'id:' .. int64.new('123456789012')", "id:123456789012")]
    [InlineData("local v = int64.new('4294967298') return v:lo() .. ',' .. v:hi()", "2,1")]
    [InlineData("return tostring(int64.new('5') < int64.new(6)) .. tostring(int64.new(6) <= 6) .. tostring(int64.new('7') == int64.new(7))", "truetruetrue")]
    [InlineData("return math.type(int64.tonumber(int64.new('12')))", "integer")]
    [InlineData("return tostring(int64.new(-1.9)) .. ' ' .. tostring(int64.new(2^62))", "-1 4611686018427387904")]
    public void ConstructsComputesComparesAndPrints(string code, string expected) => Assert.Equal(expected, Run(code));

    [Fact]
    public void ReachesCSharpAsLong()
    {
        // The expected value is a boxed long, so a result that came through a double would fail
        // both by type and by value.
        Assert.Equal(9007199254740993L, Run("return int64.new('9007199254740993')"));
    }

    /// <summary>
    /// Conversion into int64 is checked for range although int64 arithmetic wraps: 2^63 is one past
    /// the largest value and is refused as an operand. EndsWith leaves room for a position before
    /// the message.
    /// </summary>
    [Theory]
    [InlineData("return int64.new('12x')", "int64.new: '12x' is not a 64-bit integer")]
    [InlineData("return int64.new('99999999999999999999')", "int64.new: '99999999999999999999' is not a 64-bit integer")]
    [InlineData("return int64.new(0/0)", "int64.new: nan is outside the 64-bit integer range")]
    [InlineData("return int64.new(1e300)", "int64.new: 1e+300 is outside the 64-bit integer range")]
    [InlineData("return int64.new(-1/0)", "int64.new: -inf is outside the 64-bit integer range")]
    [InlineData("return int64.new(7) + 2^63", "int64.add: 9.2233720368548e+18 is outside the 64-bit integer range")]
    [InlineData("return int64.new(1) // 0", "int64.div: division by zero")]
    [InlineData("return int64.new({})", "int64.new: expects an int64, a number or a string, got table")]
    public void RefusesWhatIsNoInteger(string code, string expected) =>
        Assert.EndsWith(expected, Assert.Throws<LuaException>(() => Run(code)).LuaMessage);
}
