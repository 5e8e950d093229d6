using Velt.Lua;

namespace Velt;

/// <summary>
/// Table conversions of a database that scripts may call and that carry nothing: a database is not a
/// table, so <c>ToTable</c> gives nil and <c>FromTable</c> keeps nothing.
/// </summary>
public static class SQLiteLuaExtension
{
    public static LuaTable? ToTable(this SQLite database) => null;

    public static void FromTable(this SQLite database, LuaTable table)
    {
    }
}
