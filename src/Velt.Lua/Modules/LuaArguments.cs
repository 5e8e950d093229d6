using Velt.Lua.Native;

namespace Velt.Lua.Modules;

/// <summary>
/// Argument checks for native module functions, worded as Lua's own ("bad argument #1 to 'f' (...)"). They
/// throw instead of raising: the trampoline raises once the managed frame is gone.
/// </summary>
internal static unsafe class LuaArguments
{
    public static Exception Error(int idx, string function, string message) =>
        new InvalidOperationException($"bad argument #{idx} to '{function}' ({message})");

    public static string TypeName(nint L, int idx) => LuaStrings.TypeName(LuaApi.lua_type(L, idx));

    public static bool IsNone(nint L, int idx) => LuaApi.lua_type(L, idx) is LuaApi.LUA_TNONE or LuaApi.LUA_TNIL;

    /// <summary>The bytes of a string (or number) argument, valid while it stays on the stack.</summary>
    public static ReadOnlySpan<byte> CheckBytes(nint L, int idx, string function) =>
        LuaApi.lua_type(L, idx) is LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER
            ? LuaStrings.View(L, idx)
            : throw Error(idx, function, $"string expected, got {TypeName(L, idx)}");

    /// <summary>An integer argument; a float is truncated toward zero, as the 5.1-style host's scripts expect.</summary>
    public static long CheckInteger(nint L, int idx, string function)
    {
        if (LuaApi.lua_isinteger(L, idx) != 0)
            return LuaApi.lua_tointegerx(L, idx, null);
        int isNumber;
        var number = LuaApi.lua_tonumberx(L, idx, &isNumber);
        if (isNumber == 0)
            throw Error(idx, function, $"number expected, got {TypeName(L, idx)}");
        if (double.IsNaN(number) || number >= 9.2e18 || number <= -9.2e18)
            throw Error(idx, function, "number has no integer representation");
        return (long)number;
    }

    public static long OptInteger(nint L, int idx, string function, long fallback) =>
        IsNone(L, idx) ? fallback : CheckInteger(L, idx, function);
}
