using Velt.Lua.Native;

namespace Velt.Lua.Modules.Lpeg;

/// <summary>
/// The Lua values a new pattern refers to (constants, functions, names, tables), gathered in a table on the
/// stack that becomes the pattern's user value. Keys are unique across the process, so the tables of
/// combined patterns merge without clashes and each pattern keeps alive exactly what it uses.
/// </summary>
internal sealed unsafe class LpegValues
{
    private static long s_lastKey;

    private readonly nint L;

    private LpegValues(nint state, int table)
    {
        L = state;
        Table = table;
    }

    /// <summary>Stack index of the table.</summary>
    public int Table { get; }

    public bool Used { get; private set; }

    /// <summary>Pushes an empty table for a pattern about to be built.</summary>
    public static LpegValues Begin(nint L)
    {
        LuaApi.lua_createtable(L, 0, 0);
        return new LpegValues(L, LuaApi.lua_gettop(L));
    }

    /// <summary>Stores the value at <paramref name="idx"/> and the <paramref name="count"/> - 1 after it under consecutive keys; returns the first.</summary>
    public long Add(int idx, int count = 1)
    {
        var first = Interlocked.Add(ref s_lastKey, count) - count + 1;
        for (var k = 0; k < count; k++)
        {
            LuaApi.lua_pushvalue(L, idx + k);
            LuaApi.lua_rawseti(L, Table, first + k);
        }
        Used |= count > 0;
        return first;
    }

    /// <summary>Copies in the values of the pattern at <paramref name="pattern"/>.</summary>
    public void Merge(int pattern)
    {
        if (LuaApi.lua_getiuservalue(L, pattern, 1) != LuaApi.LUA_TTABLE)
        {
            LuaApi.lua_pop(L, 1);
            return;
        }
        var source = LuaApi.lua_gettop(L);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, source) != 0)
        {
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_insert(L, -2);
            LuaApi.lua_rawset(L, Table);
            Used = true;
        }
        LuaApi.lua_pop(L, 1);
    }
}
