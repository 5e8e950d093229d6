/*
 * Checks how the Lua binding layer turns a Lua table into a C# string map, which calls it refuses
 * and what the refusal says. Tests run a one-line script through a fresh LuaState that has the
 * engine bindings registered, and compare the text or flag it returns. Failing scripts are caught
 * as LuaException, and their whole message is compared. The conversion tests also look at the Lua
 * stack afterwards, since a binding must leave it balanced on success and on error.
 */
using Velt.Engine;

namespace Velt.Lua.Tests;

/// <summary>Lua tables passed where a bound method takes a string map.</summary>
public sealed class StringMapTests : IDisposable
{
    /// <summary>
    /// A const, so that it can be joined into the InlineData arguments, which must be compile-time
    /// constants.
    /// </summary>
    private const string Maps = "Velt.Lua.Tests.StringMaps";

    private readonly LuaState m_state = new();

    public StringMapTests()
    {
        // EngineLoop is reached statically and so outlives a test instance; it is reset before the
        // bindings are registered.
        EngineLoop.Reset();
        LuaBindings.Register(m_state);
    }

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Returns the first result only, so the script must return something. The chunk name "=test"
    /// is what puts "test:1:" in front of error messages.
    /// </summary>
    private object? Run(string code) => m_state.DoString(code, "=test")[0];

    /// <summary>
    /// Expected pairs are in key order, because a Lua table promises no order of its own. Numbers
    /// become text both as values and as keys: 7.0 reads 7, 2^60 keeps all its digits, and the list
    /// items 'a' and 'b' get the keys 1 and 2.
    /// </summary>
    [Theory]
    [InlineData("Join({})", "")]
    [InlineData("Join(nil)", "null")]
    [InlineData("Join({ value = '7', name = '小明', empty = '' })", "empty=;name=小明;value=7")]
    [InlineData("Join({ int = 7, float = 7.0, half = 0.5, big = 2^60, huge = 1e300, negative = -3 })",
        "big=1152921504606846976;float=7;half=0.5;huge=1e+300;int=7;negative=-3")]
    [InlineData("Join({ 'a', 'b', [2.5] = 'c' })", "1=a;2=b;2.5=c")]
    [InlineData("JoinAny({ a = 1 })", "a=1")]
    [InlineData("JoinReadOnly({ a = 1 })", "a=1")]
    [InlineData("JoinAny(" + Maps + ".Make())", "made=in C#")]
    [InlineData("JoinReadOnly(" + Maps + ".Make())", "made=in C#")]
    public void A_table_of_strings_and_numbers_arrives_as_a_map(string call, string expected)
    {
        Assert.Equal(expected, Run($"return {Maps}.{call}"));
        Assert.Equal(0, m_state.StackTop);
    }

    [Fact]
    public void A_map_object_arrives_as_itself() =>
        Assert.Equal(true, Run($"local m = {Maps}.Make() return {Maps}.IsSame(m, m)"));

    /// <summary>
    /// Number keys become strings, so [1] and ['1'] both read '1' and clash; the call is refused
    /// rather than letting one entry win.
    /// </summary>
    [Theory]
    [InlineData("Join({ flag = true })", "argument 1 expects Dictionary<string, string>, got table whose key 'flag' holds a value of type boolean")]
    [InlineData("Join({ inner = {} })", "argument 1 expects Dictionary<string, string>, got table whose key 'inner' holds a value of type table")]
    [InlineData("Join({ [true] = 'x' })", "argument 1 expects Dictionary<string, string>, got table with a key of type boolean (true)")]
    [InlineData("Join({ [{}] = 'x' })", "argument 1 expects Dictionary<string, string>, got table with a key of type table")]
    [InlineData("Join({ [1] = 'number', ['1'] = 'string' })", "argument 1 expects Dictionary<string, string>, got table with more than one key that reads '1'")]
    [InlineData("Join(5)", "argument 1 expects Dictionary<string, string>, got number")]
    [InlineData("JoinAny('a=1')", "argument 1 expects IDictionary<string, string>, got string")]
    [InlineData("JoinReadOnly({ x = print })", "argument 1 expects IReadOnlyDictionary<string, string>, got table whose key 'x' holds a value of type function")]
    public void Anything_else_is_an_argument_error_naming_the_method_the_position_and_the_key(string call, string expected)
    {
        // The method name is the text before the first bracket, so "Join(5)" gives "Join" for the
        // expected message prefix.
        var method = call[..call.IndexOf('(')];
        var error = Assert.Throws<LuaException>(() => m_state.DoString($"{Maps}.{call}", "=test"));
        Assert.Equal($"test:1: {Maps}.{method}: {expected}", error.LuaMessage);
        Assert.Equal(0, m_state.StackTop);
    }

    /// <summary>
    /// Reflection gives a nested type its outer type's arguments, so KeyCollection's string and int
    /// have to be written back after Dictionary. Nullable values read as int?, and the array rank
    /// shows as [,].
    /// </summary>
    [Theory]
    [InlineData(typeof(Dictionary<string, int>.KeyCollection), "Dictionary<string, int>.KeyCollection")]
    [InlineData(typeof(List<int?>[]), "List<int?>[]")]
    [InlineData(typeof(double[,]), "double[,]")]
    [InlineData(typeof(IReadOnlyDictionary<object, Counter>), "IReadOnlyDictionary<object, Counter>")]
    public void Types_without_a_Lua_name_read_as_CSharp_writes_them(Type type, string expected) =>
        Assert.Equal(expected, CSharpTypeName.Of(type));
}
