using Velt.Lua;
using Velt.Lua.Native;

namespace Velt;

/// <summary>String maps as Lua tables, for the native bridge and for scripts (<c>map:ToTable()</c>).</summary>
public static class DictionayExtension
{
    /// <summary>
    /// A new table in the running Lua engine's state with one string field per key; the stack is left
    /// as it was. An empty map gives an empty table.
    /// </summary>
    public static LuaTable ToTable(this Dictionary<string, string> dictionary)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        var state = LuaEngine.Current?.State
                    ?? throw new InvalidOperationException("no Lua engine is running to make the table in");
        var table = state.NewTable();
        foreach (var (key, value) in dictionary)
            table[key] = value;
        return table;
    }
}
