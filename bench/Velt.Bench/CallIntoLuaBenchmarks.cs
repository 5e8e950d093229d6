/*
 * Measures calls from C# into a two-argument Lua addition through three routes: direct Lua API
 * calls, a typed Velt invoke and an NLua call. Setup compiles the same function body in each host
 * of BindingStates. Each benchmark makes 1000 calls, and OperationsPerInvoke divides the time down
 * to one call. The returned sum is 501,500 in each case: 499,500 from i = 0 to 999, plus 2 per
 * call.
 */
using BenchmarkDotNet.Attributes;
using Velt.Lua.Native;

namespace Velt.Bench;

/// <summary>Figure 4: C# calls a Lua function with two numbers and reads one result.</summary>
[MemoryDiagnoser]
public class CallIntoLuaBenchmarks
{
    private BindingStates m_states = null!;
    private Lua.LuaFunction m_velt = null!;
    private NLua.LuaFunction m_nlua = null!;
    private int m_raw;

    [GlobalSetup]
    public void Setup()
    {
        m_states = new BindingStates();
        const string code = "return function(a, b) return a + b end";
        m_velt = (Lua.LuaFunction)m_states.Velt.DoString(code)[0]!;
        m_nlua = (NLua.LuaFunction)m_states.NLua.DoString(code)[0];
        m_states.Raw.Run("rawAdd = function(a, b) return a + b end");
        m_states.Raw.State.GetGlobal("rawAdd");
        // Keeps the function in the registry, so the benchmark fetches it by integer and not by
        // global name.
        m_raw = m_states.Raw.State.Ref(KeraLua.LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup() => m_states.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = BindingStates.Calls)]
    public double RawProtectedCall()
    {
        var L = m_states.Raw.State.Handle;
        var sum = 0.0;
        for (var i = 0; i < BindingStates.Calls; i++)
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_raw);
            LuaApi.lua_pushnumber(L, i);
            LuaApi.lua_pushnumber(L, 2);
            // Takes the function and its two arguments off the stack and leaves one result, which
            // the read at index -1 expects.
            if (LuaApi.lua_pcall(L, 2, 1, 0) != LuaApi.LUA_OK)
                throw new InvalidOperationException();
            unsafe
            {
                sum += LuaApi.lua_tonumberx(L, -1, null);
            }
            // Setting the top to -2 pops the result, so the stack does not grow over the 1000
            // calls.
            LuaApi.lua_settop(L, -2);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = BindingStates.Calls)]
    public double Velt()
    {
        var sum = 0.0;
        for (var i = 0; i < BindingStates.Calls; i++)
            sum += m_velt.Invoke<double, double, double>(i, 2);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = BindingStates.Calls)]
    public double NLua()
    {
        var sum = 0.0;
        // Call returns an object array; Convert accepts the boxed number whether it is an integer
        // or a double.
        for (var i = 0; i < BindingStates.Calls; i++)
            sum += Convert.ToDouble(m_nlua.Call(i, 2)[0]);
        return sum;
    }
}
