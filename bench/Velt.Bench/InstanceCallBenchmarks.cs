/*
 * Compares the cost of calling obj:Scale from Lua through three routes: a raw call as the floor,
 * Velt's binding and NLua's. Setup has BindingStates build the loops, and the benchmarks run them,
 * with times divided by BindingStates.Calls.
 */
using BenchmarkDotNet.Attributes;

namespace Velt.Bench;

/// <summary>Figure 2: Lua calls an instance method of an exported object.</summary>
[MemoryDiagnoser]
public class InstanceCallBenchmarks
{
    private BindingStates m_states = null!;
    private (Lua.LuaFunction Velt, NLua.LuaFunction NLua, int Raw) m_loop;

    [GlobalSetup]
    public void Setup()
    {
        m_states = new BindingStates();
        // Copying the global obj into a local spares obj:Scale a global lookup of its own.
        m_loop = m_states.Loop("local obj = obj", "local x = obj:Scale(i, 2)", "local obj = obj", "local x = obj:Scale(i, 2)");
    }

    [GlobalCleanup]
    public void Cleanup() => m_states.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = BindingStates.Calls)]
    public void Floor() => m_states.CallRaw(m_loop.Raw);

    [Benchmark(OperationsPerInvoke = BindingStates.Calls)]
    public void Velt() => m_loop.Velt.Invoke();

    [Benchmark(OperationsPerInvoke = BindingStates.Calls)]
    public void NLua() => m_loop.NLua.Call();
}
