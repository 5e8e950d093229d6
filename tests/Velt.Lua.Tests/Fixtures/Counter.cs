/*
 * Sample types for the binding generator, covering overloads, out and optional parameters,
 * delegates, enums, nested classes, structs, inheritance and extension methods. Their bodies are
 * tiny and predictable, so a test can tell from the result which member ran and with what
 * arguments. Shelf holds Counter and Point values in its collections, and the engine tests use
 * Spinner.
 */
namespace Velt.Lua.Tests;

[LuaExport]
public enum Mode
{
    Off,
    On,
    Auto = 5,
}

/// <summary>A small class with one of everything the bindings export.</summary>
[LuaExport]
public class Counter
{
    [LuaExport]
    public delegate void Changed(Counter sender, int value);

    public const int Limit = 100;
    /// <summary>
    /// Static, so it adds up over all instances; Fail raises it in its finally, which shows that
    /// cleanup ran even though the exception escaped.
    /// </summary>
    public static int FailuresCleanedUp;

    public readonly int Created = 1;
    public string Label = "counter";

    public Counter()
    {
    }

    public Counter(int start) => Value = start;

    /// <summary>
    /// With the label alone, Value starts at 5, not at the 0 of the parameterless constructor.
    /// </summary>
    public Counter(string label, int start = 5)
    {
        Label = label;
        Value = start;
    }

    public static string Version { get; set; } = "1";

    public int Value { get; set; }

    public Mode Mode { get; set; }

    public Changed? OnChanged { get; set; }

    public static double Add(double a, double b) => a + b;

    public int Step() => ++Value;

    public int Step(int by) => Value += by;

    /// <summary>
    /// The three overloads return the name of their parameter type, which reveals the one chosen.
    /// </summary>
    public string Describe(int x) => "int";

    public string Describe(string x) => "string";

    public string Describe(Counter x) => "counter";

    public bool TryParse(string text, out int value, out string rest)
    {
        // '12ab' gives digits '12', value 12, rest 'ab' and true. 'ab' gives no digits, so the
        // result is false with value 0 and rest 'ab'. A number too large for int also returns
        // false, but rest still starts after its digits.
        var digits = new string(text.TakeWhile(char.IsDigit).ToArray());
        rest = text[digits.Length..];
        return int.TryParse(digits, out value);
    }

    public string Join(string separator, params string[] parts) => string.Join(separator, parts);

    public string Greet(string who = "world", bool loud = false) => loud ? $"HELLO {who.ToUpperInvariant()}" : $"hello {who}";

    public byte[] Reverse(byte[] data) => data.Reverse().ToArray();

    public long Twice(long value) => value * 2;

    public Counter Self() => this;

    public int Set(int value)
    {
        // Value is stored before the callback runs, so a handler reading sender.Value sees the new
        // number. Assigning Value directly does not notify.
        Value = value;
        OnChanged?.Invoke(this, value);
        return value;
    }

    public static int Apply(Func<int, int> function, int value) => function(value);

    /// <summary>
    /// Compares references, so it is true just when both arguments arrive as one delegate instance.
    /// </summary>
    public static bool SameCallback(Changed a, Changed b) => ReferenceEquals(a, b);

    public void Fail()
    {
        try
        {
            throw new InvalidOperationException("counter failed");
        }
        finally
        {
            FailuresCleanedUp++;
        }
    }

    /// <summary>Where <see cref="AssignToSelf"/> assigns: set by the test that uses it.</summary>
    [LuaHide]
    public static LuaState? BindingState { get; set; }

    /// <summary>Assigns a field on the object this is called on (stack index 1), as a view binds its controls.</summary>
    public void AssignToSelf(string name, object? value) => BindingState!.SetField(1, name, value);

    public override string ToString() => $"Counter({Value})";
}

[LuaExport]
public class FancyCounter : Counter
{
    public string Fancy() => "fancy " + Value;
}

[LuaExport]
public static class CounterExtensions
{
    public static int Doubled(this Counter counter) => counter.Value * 2;

    public static string OwnerName(this Velt.Engine.Component component) => component.SceneObject.Name;

    /// <summary>
    /// Extends one closed generic type, so it belongs to Dictionary&lt;string, string&gt; and not
    /// to other dictionaries such as Shelf.Stock.
    /// </summary>
    public static int CountKeys(this Dictionary<string, string> dictionary) => dictionary.Count;
}

[LuaExport]
public class Manifest
{
    [LuaExport]
    public class Info
    {
        public string Path { get; set; } = "";

        public long Size { get; set; }
    }

    public static Info Make(string path) => new() { Path = path };
}

/// <summary>
/// A value type: reading one from a list yields a copy, and changes are lost unless it is assigned
/// back.
/// </summary>
[LuaExport]
public struct Point
{
    public double X;
    public double Y;

    public Point(double x, double y)
    {
        X = x;
        Y = y;
    }

    public readonly double Length => Math.Sqrt(X * X + Y * Y);

    public override readonly string ToString() => $"({X}, {Y})";
}

/// <summary>A behaviour scripts reach through the engine's exported classes.</summary>
[LuaExport]
public class Spinner : Velt.Engine.Behaviour
{
    public float Speed { get; set; } = 1;
}
