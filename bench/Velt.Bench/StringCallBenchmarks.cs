/*
 * Times a string going into a call and coming back, with the loops built once in Setup, one run
 * through each binding and a raw one as the baseline.
 */
using BenchmarkDotNet.Attributes;

namespace Velt.Bench;

/// <summary>Figure 5: a string argument and a string result.</summary>
[MemoryDiagnoser]
public class StringCallBenchmarks
{
    private BindingStates m_states = null!;
    private (Lua.LuaFunction Velt, NLua.LuaFunction NLua, int Raw) m_loop;

    [GlobalSetup]
    public void Setup()
    {
        m_states = new BindingStates();
        // The bindings call Echo as a method on obj, while the raw loop calls a plain function
        // without an object.
        m_loop = m_states.Loop("local obj, s = obj, 'player-name-42'", "local x = obj:Echo(s)", "local echo, s = echo, 'player-name-42'", "local x = echo(s)");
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
