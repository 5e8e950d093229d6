/*
 * Covers calls from C# into Lua: finding global functions by name, calling them with loose or
 * typed arguments, and the errors that come back. Functions and tables are held as disposable
 * references tied to the state that made them, so the tests release them and check that released
 * or foreign ones are refused. Several tests also check StackTop, since a call must leave the Lua
 * stack as it found it, even when it fails.
 */
using Velt.Engine;

namespace Velt.Lua.Tests;

public sealed class CallTests : IDisposable
{
    private readonly LuaState m_state = new();

    public CallTests() => EngineLoop.Reset();

    public void Dispose() => m_state.Dispose();

    [Fact]
    public void GlobalFunctionsAreFoundByNameAndCalledWithArguments()
    {
        m_state.DoString("function add(a, b) return a + b, 'sum' end  M = { f = function(s) return s .. '!' end }");
        using var add = m_state.GetFunction("add")!;
        Assert.Equal(new object?[] { 5.0, "sum" }, add.Call(2, 3));
        // The last type argument is the result and the ones before it are the parameters. Invoke
        // returns only the first result, so 'sum' is dropped.
        Assert.Equal(5.5, add.Invoke<double, double, double>(2, 3.5));
        Assert.Equal(7, add.Invoke<int, int, int>(3, 4));
        using var nested = m_state.GetFunction("M.f")!;
        Assert.Equal("hé!", nested.Invoke<string, string>("hé"));
    }

    [Fact]
    public void ACallWithManyArgumentsGrowsTheStackOrIsRefused()
    {
        m_state.DoString("function count(...) return select('#', ...), (select(10000, ...)) end");
        using var count = m_state.GetFunction("count")!;
        var arguments = Enumerable.Range(1, 10000).Select(i => (object?)("v" + i)).ToArray();
        Assert.Equal(new object?[] { 10000.0, "v10000" }, count.Call(arguments));
        // Two million arguments are too many, and the refusal must not leave some of them on the
        // stack, as the next check shows.
        Assert.Throws<InvalidOperationException>(() => count.Call(new object?[2_000_000]));
        Assert.Equal(0, m_state.StackTop);
    }

    [Fact]
    public void AMissingFunctionIsLoggedAndGivesNull()
    {
        using var log = LogCapture.Begin();
        Assert.Null(m_state.GetFunction("NotThere"));
        // M doesn't exist in this state, so the path breaks at its first step; that gives the same
        // warning and null as a missing global.
        Assert.Null(m_state.GetFunction("M.nothing.deeper"));
        Assert.Equal(new[] { "Lua function 'NotThere' not found", "Lua function 'M.nothing.deeper' not found" }, log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void LuaErrorsKeepTheirValueAndTheStackStaysBalanced()
    {
        m_state.DoString("function fail(v) error(v) end  function failText() error('plain', 0) end");
        using var fail = m_state.GetFunction("fail")!;
        using var failText = m_state.GetFunction("failText")!;
        var top = m_state.StackTop;

        // Lua can raise any value. The table arrives as a live reference in the exception, and the
        // receiver has to dispose of it.
        var tableError = Assert.Throws<LuaException>(() => fail.Call(m_state.DoString("return { code = 7 }")[0]));
        using var value = Assert.IsType<LuaTable>(tableError.Value);
        Assert.Equal(7.0, value["code"]);
        var textError = Assert.Throws<LuaException>(() => failText.Invoke());
        // Level 0 in error('plain', 0) keeps Lua from adding a position, so LuaMessage is the bare
        // text, while Message also carries the traceback.
        Assert.Equal("plain", textError.LuaMessage);
        Assert.Contains("stack traceback:", textError.Message);
        Assert.Equal(top, m_state.StackTop);
    }

    [Fact]
    public void ReleasedAndForeignReferencesAreRefused()
    {
        using var other = new LuaState();
        m_state.DoString("function f() return 1 end");
        var function = m_state.GetFunction("f")!;
        var table = m_state.NewTable();
        table["k"] = "v";
        Assert.Equal("v", table["k"]);

        // The table is still live here, so the refusal can only be about which state owns it.
        var foreign = Assert.Throws<InvalidOperationException>(() => other.SetGlobal("t", table));
        Assert.Contains("belongs to another Lua state", foreign.Message);
        function.Dispose();
        table.Dispose();
        Assert.Contains("was released", Assert.Throws<ObjectDisposedException>(() => function.Call()).Message);
        Assert.Throws<ObjectDisposedException>(() => table["k"]);
        Assert.Equal(0, m_state.StackTop);
    }
}
