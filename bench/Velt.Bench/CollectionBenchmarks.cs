using BenchmarkDotNet.Attributes;
using Velt.Lua;

namespace Velt.Bench;

/// <summary>
/// Reading collection items from a script, per read: a list and an array of 100 items indexed in a loop, a
/// dictionary read by key, and an ipairs step over the list. Baseline: the same loop reading an exported
/// property (obj.Value), the cheapest crossing into C#.
/// </summary>
[MemoryDiagnoser]
public class CollectionBenchmarks
{
    private const int Reads = 1000;

    private readonly LuaState m_state = new();
    private LuaFunction m_property = null!;
    private LuaFunction m_list = null!;
    private LuaFunction m_array = null!;
    private LuaFunction m_dictionary = null!;
    private LuaFunction m_walk = null!;

    [GlobalSetup]
    public void Setup()
    {
        LuaBindings.Register(m_state);
        var shelf = new BenchShelf();
        m_state.SetGlobal("obj", new BenchTarget());
        m_state.SetGlobal("shelf", shelf);
        m_property = Loop("local obj = obj", "local x = obj.Value");
        m_list = Loop("local list = shelf.Names", "local x = list[i % 100]");
        m_array = Loop("local array = shelf.Scores", "local x = array[i % 100]");
        m_dictionary = Loop("local map = shelf.Stock", "local x = map.k7");
        m_walk = (LuaFunction)m_state.DoString(
            $"return function() local list = shelf.Names for k = 1, {Reads / 100} do for i, v in ipairs(list) do end end end")[0]!;
    }

    private LuaFunction Loop(string setup, string body) =>
        (LuaFunction)m_state.DoString($"return function() {setup} for i = 1, {Reads} do {body} end end")[0]!;

    [GlobalCleanup]
    public void Cleanup() => m_state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Reads)]
    public void PropertyGet() => m_property.Invoke();

    [Benchmark(OperationsPerInvoke = Reads)]
    public void ListIndex() => m_list.Invoke();

    [Benchmark(OperationsPerInvoke = Reads)]
    public void ArrayIndex() => m_array.Invoke();

    [Benchmark(OperationsPerInvoke = Reads)]
    public void DictionaryKey() => m_dictionary.Invoke();

    [Benchmark(OperationsPerInvoke = Reads)]
    public void ListIpairsStep() => m_walk.Invoke();
}

/// <summary>The collections <see cref="CollectionBenchmarks"/> reads.</summary>
[LuaExport]
public sealed class BenchShelf
{
    public List<string> Names { get; } = Enumerable.Range(0, 100).Select(i => "n" + i).ToList();

    public int[] Scores { get; } = Enumerable.Range(0, 100).ToArray();

    public Dictionary<string, int> Stock { get; } = Enumerable.Range(0, 100).ToDictionary(i => "k" + i);
}
