/*
 * Compares the cost of a Lua loop calling a two-number add through Velt and through NLua with a
 * raw loop as the baseline and a function written in Lua itself; Setup builds the loops once, so
 * the benchmarks only invoke them.
 */
using BenchmarkDotNet.Attributes;

namespace Velt.Bench;

/// <summary>Figure 1: Lua calls a static C# method with two numbers and one result.</summary>
[MemoryDiagnoser]
public class StaticCallBenchmarks
{
    private BindingStates m_states = null!;
    private (Lua.LuaFunction Velt, NLua.LuaFunction NLua, int Raw) m_loop;
    private int m_luaOnly;

    [GlobalSetup]
    public void Setup()
    {
        m_states = new BindingStates();
        m_loop = m_states.Loop("local add = add", "local x = add(i, 2)", "local add = add", "local x = add(i, 2)");
        m_states.Raw.Run("luaAdd = function(a, b) return a + b end");
        // luaAdd has to be defined first, because this loop binds it to a local; only the raw
        // reference is kept.
        m_luaOnly = m_states.Loop("", "", "local add = luaAdd", "local x = add(i, 2)").RawRef;
    }

    [GlobalCleanup]
    public void Cleanup() => m_states.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = BindingStates.Calls)]
    public void Floor() => m_states.CallRaw(m_loop.Raw);

    [Benchmark(OperationsPerInvoke = BindingStates.Calls)]
    public void LuaFunctionOnly() => m_states.CallRaw(m_luaOnly);

    [Benchmark(OperationsPerInvoke = BindingStates.Calls)]
    public void Velt() => m_loop.Velt.Invoke();

    [Benchmark(OperationsPerInvoke = BindingStates.Calls)]
    public void NLua() => m_loop.NLua.Call();
}
