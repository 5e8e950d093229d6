using Velt.Lua;

/// <summary>A class in no namespace: scripts see it as a global.</summary>
[LuaExport]
public class GlobalRoot
{
    public static string Hello() => "root";
}
