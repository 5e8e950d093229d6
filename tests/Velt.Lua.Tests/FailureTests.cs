/*
 * Registers a native-callable C# function that always throws and checks that Lua sees an ordinary
 * error, both under pcall and when C# made the outer call. Fail turns the exception into a Lua
 * error through LuaErrors.Raise, and s_finallyRuns counts its cleanups.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velt.Lua.Tests;

/// <summary>C# failures inside functions called from Lua: Lua errors, never a crash, and every finally runs.</summary>
public sealed unsafe class FailureTests : IDisposable
{
    private static int s_finallyRuns;
    private readonly LuaState m_state = new();

    public void Dispose() => m_state.Dispose();

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Fail(nint L)
    {
        // An exception must not leave an UnmanagedCallersOnly method, so the outer catch takes all
        // of them. The inner finally has run by the time Raise is called, and its result is
        // returned to Lua.
        try
        {
            try
            {
                throw new InvalidOperationException("bound method failed");
            }
            finally
            {
                s_finallyRuns++;
            }
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    [Fact]
    public void AFailingCSharpFunctionBecomesALuaErrorAndRunsItsFinally100000Times()
    {
        // The counter is static and the other test raises it too, so it starts again from zero
        // here.
        s_finallyRuns = 0;
        m_state.RegisterFunction("fail", &Fail);
        var results = m_state.DoString("""
            local failures, last = 0, nil
            for i = 1, 100000 do
              local ok, e = pcall(function() fail(i, 'x') end)
              if not ok then failures = failures + 1 last = e end
            end
            return failures, last
            """, "=loop");
        Assert.Equal(100000.0, results[0]);
        Assert.Equal("loop:3: InvalidOperationException: bound method failed", results[1]);
        Assert.Equal(100000, s_finallyRuns);
        Assert.Equal(0, m_state.StackTop);
    }

    [Fact]
    public void AFailureCalledFromCSharpComesBackAsALuaException()
    {
        m_state.RegisterFunction("fail", &Fail);
        m_state.DoString("function outer() fail() end");
        using var outer = m_state.GetFunction("outer")!;
        var error = Assert.Throws<LuaException>(() => outer.Invoke());
        Assert.Equal("string:1: InvalidOperationException: bound method failed", error.LuaMessage);
        Assert.Contains("in function 'outer'", error.LuaTraceback);
        Assert.Equal(0, m_state.StackTop);
    }
}
