using System.Collections;
using System.Collections.ObjectModel;

namespace Velt.Lua.Tests;

/// <summary>Collections of every form the bindings hand to scripts, each a live object the test also holds.</summary>
[LuaExport]
public class Shelf
{
    public List<string> Names { get; set; } = ["a", "b", "c"];

    public int[] Scores { get; } = [10, 20, 30];

    /// <summary>A list that is an IList but says it is read-only.</summary>
    public IList<string> Frozen { get; } = new ReadOnlyCollection<string>(["x", "y"]);

    /// <summary>A list that is only readable.</summary>
    public IReadOnlyList<int> Countdown { get; } = new Countdown(3);

    public List<Counter> Counters { get; } = [new Counter(1), new Counter(2)];

    public List<Point> Points { get; } = [new Point(1, 2)];

    public List<List<int>> Grid { get; } = [[1, 2], [3]];

    public Dictionary<string, int> Stock { get; } = new() { ["apple"] = 3, ["pear"] = 4 };

    public Dictionary<int, string> ByNumber { get; } = new() { [1] = "one", [2] = "two" };

    public IReadOnlyDictionary<string, Counter> Lookup { get; } =
        new ReadOnlyDictionary<string, Counter>(new Dictionary<string, Counter> { ["one"] = new Counter(1) });

    public Playlist Playlist { get; } = ["intro"];

    public static int Sum(IReadOnlyList<int> values) => values.Sum();

    public static bool IsSame(List<string> a, List<string> b) => ReferenceEquals(a, b);
}

/// <summary>n, n - 1, ..., 1: a list that only implements the read-only interface.</summary>
public sealed class Countdown(int from) : IReadOnlyList<int>
{
    public int Count => from;

    public int this[int index] => from - index;

    public IEnumerator<int> GetEnumerator() => Enumerable.Range(0, from).Select(i => this[i]).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>An exported class that is a list too: its own properties beside the list's items.</summary>
[LuaExport]
public class Playlist : List<string>
{
    public string Title { get; set; } = "mix";
}
