using System.Globalization;
using Velt.Lua.Native;

namespace Velt.Lua;

/// <summary>
/// A Lua table as a string map argument: keys and values that are strings or numbers, numbers in their
/// Lua text form (integral values without ".0", as the 5.1-style host shows them).
/// </summary>
internal static unsafe class LuaStringMap
{
    private const double TwoTo63 = 9223372036854775808.0;

    /// <summary>A new map of the table at <paramref name="idx"/>, or the argument error naming the offending key.</summary>
    public static Dictionary<string, string> FromTable(nint L, int idx, int position, string member, string expected)
    {
        idx = LuaApi.lua_absindex(L, idx);
        var map = new Dictionary<string, string>();
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, idx) != 0)
        {
            var key = Text(L, -2) ?? throw Error(L, position, member, expected, $"with a key of type {KeyDescription(L, -2)}");
            var value = Text(L, -1) ?? throw Error(L, position, member, expected, $"whose key '{key}' holds a value of type {LuaMarshal.Describe(L, -1)}");
            // 1 and "1" are different keys to Lua but one to the map: neither value may be dropped silently.
            if (!map.TryAdd(key, value))
                throw Error(L, position, member, expected, $"with more than one key that reads '{key}'");
            LuaApi.lua_pop(L, 1);
        }
        return map;
    }

    /// <summary>The text of a string or number at <paramref name="idx"/>, leaving the value as it is (lua_next needs its key intact); null for anything else.</summary>
    private static string? Text(nint L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.LUA_TSTRING:
                return LuaStrings.ToText(L, idx);
            case LuaApi.LUA_TNUMBER:
                if (LuaApi.lua_isinteger(L, idx) != 0)
                    return LuaApi.lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture);
                var number = LuaApi.lua_tonumberx(L, idx, null);
                if (number == Math.Floor(number) && number >= -TwoTo63 && number < TwoTo63)
                    return ((long)number).ToString(CultureInfo.InvariantCulture);
                LuaApi.lua_pushvalue(L, idx);
                var text = LuaStrings.ToText(L, -1);
                LuaApi.lua_pop(L, 1);
                return text;
            default:
                return null;
        }
    }

    private static string KeyDescription(nint L, int idx) =>
        LuaApi.lua_type(L, idx) == LuaApi.LUA_TBOOLEAN
            ? LuaApi.lua_toboolean(L, idx) != 0 ? "boolean (true)" : "boolean (false)"
            : LuaMarshal.Describe(L, idx);

    private static LuaBindingException Error(nint L, int position, string member, string expected, string detail) =>
        new($"{member}: argument {position} expects {expected}, got table {detail}");
}
