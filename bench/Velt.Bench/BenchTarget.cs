using Velt.Lua;

namespace Velt.Bench;

/// <summary>The C# side every binding under test calls: the same methods for each.</summary>
[LuaExport]
public sealed class BenchTarget
{
    public double Value { get; set; }

    public static double Add(double a, double b) => a + b;

    public double Scale(double a, double b) => (a + b) * 0.5;

    public string Echo(string text) => text;
}
