/*
 * Evaluates Lua snippets that call Velt.NativeBridge with tables and checks what the native probe
 * saw. Each test gets its own Lua state, with the bindings registered and the probe's class name
 * in the global Probe. Table keys and values are turned into strings on the way, and a table that
 * cannot be converted is refused before the platform is called.
 */
using Velt.Engine;
using Velt.Lua;

namespace Velt.Tests.Sdk;

/// <summary>Scripts calling the platform with a table of parameters, against the library's probe class.</summary>
public sealed class NativeBridgeScriptTests : IDisposable
{
    private readonly LuaState m_state = new();

    public NativeBridgeScriptTests()
    {
        EngineLoop.Reset();
        LuaBindings.Register(m_state);
        m_state.SetGlobal("Probe", "com/velt/lib/Probe");
    }

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// The entryCount row with three entries shows that the numeric key 3 is accepted beside string
    /// keys. The bool row maps its result to 1 or 0 so that all rows can compare doubles.
    /// </summary>
    [Theory]
    [InlineData("CallStaticIntMethod(Probe, 'intValue', { value = '7' })", 7.0)]
    [InlineData("CallStaticIntMethod(Probe, 'intValue', { value = 7 })", 7.0)]
    [InlineData("CallStaticIntMethod(Probe, 'entryCount', { a = 1, b = '2', [3] = 'c' })", 3.0)]
    [InlineData("CallStaticIntMethod(Probe, 'entryCount', nil)", -1.0)]
    [InlineData("CallStaticIntMethod(Probe, 'entryCount', {})", 0.0)]
    [InlineData("CallStaticDoubleMethod(Probe, 'doubleValue', { value = 0.1 })", 0.1)]
    [InlineData("CallStaticBoolMethod(Probe, 'boolValue', { value = 1 }) and 1 or 0", 1.0)]
    public void A_table_reaches_the_platform_as_its_dictionary(string call, double expected) =>
        Assert.Equal(expected, m_state.DoString("return Velt.NativeBridge." + call)[0]);

    /// <summary>
    /// Whole results carry no decimal part or exponent: 14 / 2 arrives as "7" and 2^40 as all 13
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("{ value = 2^40 }", "1099511627776")]
    [InlineData("{ value = 14 / 2 }", "7")]
    [InlineData("{ value = -0.25 }", "-0.25")]
    [InlineData("{ value = '你好' }", "你好")]
    public void Numbers_reach_the_platform_in_their_Lua_text_form(string table, string expected) =>
        Assert.Equal(expected, m_state.DoString($"return Velt.NativeBridge.CallStaticStringMethod(Probe, 'stringValue', {table})")[0]);

    [Fact]
    public void A_table_the_map_cannot_hold_is_an_argument_error_and_nothing_reaches_the_platform()
    {
        // A successful call first clears LastError. Had the refused call below reached the
        // platform, its unknown method would have set it again, so null at the end proves that it
        // did not.
        m_state.DoString("Velt.NativeBridge.CallStaticIntMethod(Probe, 'intValue', { value = '1' })");
        // The leading "=" in the chunk name makes Lua use "game" as it stands in the error
        // position.
        var error = Assert.Throws<LuaException>(() =>
            m_state.DoString("Velt.NativeBridge.CallStaticIntMethod(Probe, 'noSuchMethod', { value = true })", "=game"));

        Assert.Equal("game:1: Velt.NativeBridge.CallStaticIntMethod: argument 3 expects Dictionary<string, string>, "
                     + "got table whose key 'value' holds a value of type boolean", error.LuaMessage);
        Assert.Null(VeltcoreDesktop.LastError());
    }
}
