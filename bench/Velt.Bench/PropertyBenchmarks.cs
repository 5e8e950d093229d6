/*
 * Compares the cost of reading and writing one property from Lua through Velt, NLua and a raw
 * floor. Setup has BindingStates build one loop per side for each access, and the benchmarks only
 * run those loops. Get and set are separate categories, each with its own floor as baseline.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Velt.Bench;

/// <summary>Figure 3: a property get and a property set on an exported object.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PropertyBenchmarks
{
    private BindingStates m_states = null!;
    /// <summary>
    /// The same access in three forms: a function for each library and an integer handle that only
    /// CallRaw takes.
    /// </summary>
    private (Lua.LuaFunction Velt, NLua.LuaFunction NLua, int Raw) m_get;
    private (Lua.LuaFunction Velt, NLua.LuaFunction NLua, int Raw) m_set;

    [GlobalSetup]
    public void Setup()
    {
        m_states = new BindingStates();
        // Copying the global into a local first keeps a global lookup out of each access.
        m_get = m_states.Loop("local obj = obj", "local x = obj.Value", "local obj = prop", "local x = obj.Value");
        m_set = m_states.Loop("local obj = obj", "obj.Value = i", "local obj = prop", "obj.Value = i");
    }

    [GlobalCleanup]
    public void Cleanup() => m_states.Dispose();

    /// <summary>
    /// The time of one loop is divided by BindingStates.Calls, so the table shows the cost of a
    /// single access; the loops must make that many.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = BindingStates.Calls), BenchmarkCategory("get")]
    public void FloorGet() => m_states.CallRaw(m_get.Raw);

    [Benchmark(OperationsPerInvoke = BindingStates.Calls), BenchmarkCategory("get")]
    public void VeltGet() => m_get.Velt.Invoke();

    [Benchmark(OperationsPerInvoke = BindingStates.Calls), BenchmarkCategory("get")]
    public void NLuaGet() => m_get.NLua.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = BindingStates.Calls), BenchmarkCategory("set")]
    public void FloorSet() => m_states.CallRaw(m_set.Raw);

    [Benchmark(OperationsPerInvoke = BindingStates.Calls), BenchmarkCategory("set")]
    public void VeltSet() => m_set.Velt.Invoke();

    [Benchmark(OperationsPerInvoke = BindingStates.Calls), BenchmarkCategory("set")]
    public void NLuaSet() => m_set.NLua.Call();
}
