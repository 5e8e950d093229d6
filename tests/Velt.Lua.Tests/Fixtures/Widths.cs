namespace Velt.Lua.Tests;

/// <summary>Integer parameters of several widths, for the range checks of arguments.</summary>
[LuaExport]
public static class Widths
{
    public static string Take(byte b, short s, int i, long l, uint u, Mode m) => $"{b} {s} {i} {l} {u} {m}";
}
