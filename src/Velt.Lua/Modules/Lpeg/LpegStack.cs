using Velt.Lua.Native;

namespace Velt.Lua.Modules.Lpeg;

/// <summary>Lua stack steps the module takes from C#: room checked without raising, calls and table reads in protected mode.</summary>
internal static unsafe class LpegStack
{
    public static int Top(nint L) => LuaApi.lua_gettop(L);

    public static void Ensure(nint L, int slots)
    {
        if (slots > 0 && LuaApi.lua_checkstack(L, slots) == 0)
            throw new LpegException("too many captures (no room on the Lua stack)");
    }

    /// <summary>Calls the function below the <paramref name="arguments"/> on top; a Lua error stays on top as <see cref="LpegLuaError"/>.</summary>
    public static void Call(nint L, int arguments, int results)
    {
        if (LuaApi.lua_pcall(L, arguments, results, 0) != LuaApi.LUA_OK)
            throw new LpegLuaError();
    }

    /// <summary>Replaces table and key on top with table[key], metamethods included.</summary>
    public static void Get(nint L)
    {
        Ensure(L, 1);
        LuaApi.lua_pushcclosure(L, Trampoline.Read, 0);
        LuaApi.lua_insert(L, -3);
        Call(L, 2, 1);
    }

    /// <summary>Pushes values[key] and returns its index.</summary>
    public static int Push(nint L, int values, long key)
    {
        Ensure(L, 1);
        LuaApi.lua_rawgeti(L, values, key);
        return Top(L);
    }
}
