using System.Globalization;
using Velt.Lua.Native;

namespace Velt.Lua.Modules;

/// <summary>
/// The argument checks of cjson's settings functions, with the library's messages: no more arguments than the
/// function takes, integers within a range (numeric strings too), switches given as a boolean or an option name.
/// A nil or missing argument leaves its setting as it is.
/// </summary>
internal readonly unsafe struct CJsonSettings
{
    private static readonly string[] s_switch = { "off", "on" };

    private readonly nint m_L;
    private readonly string m_function;

    public CJsonSettings(nint L, string function, int arguments)
    {
        m_L = L;
        m_function = function;
        if (LuaApi.lua_gettop(L) > arguments)
            throw Error(arguments + 1, "found too many arguments");
    }

    /// <summary>An integer setting; a fraction is truncated toward zero, as the 5.1 C API reads integers.</summary>
    public int Integer(int idx, int current, int min, int max)
    {
        if (IsNil(idx))
            return current;
        int isNumber;
        var value = Math.Truncate(LuaApi.lua_tonumberx(m_L, idx, &isNumber));
        if (isNumber == 0)
            throw Error(idx, $"number expected, got {TypeName(idx)}");
        if (!(value >= min && value <= max))
            throw Error(idx, $"expected integer between {min} and {max}");
        return (int)value;
    }

    /// <summary>An on/off setting: a boolean, "on" or "off".</summary>
    public bool Switch(int idx, bool current) => Option(idx, current ? 1 : 0, s_switch) != 0;

    /// <summary>A setting chosen by name from <paramref name="options"/> (its index), or true/false for 1/0.</summary>
    public int Option(int idx, int current, string[] options)
    {
        if (IsNil(idx))
            return current;
        if (LuaApi.lua_type(m_L, idx) == LuaApi.LUA_TBOOLEAN)
            return LuaApi.lua_toboolean(m_L, idx) != 0 ? 1 : 0;
        var name = LuaApi.lua_type(m_L, idx) switch
        {
            LuaApi.LUA_TSTRING => LuaStrings.ToText(m_L, idx)!,
            LuaApi.LUA_TNUMBER when LuaApi.lua_isinteger(m_L, idx) != 0 => LuaApi.lua_tointegerx(m_L, idx, null).ToString(CultureInfo.InvariantCulture),
            LuaApi.LUA_TNUMBER => CNumberFormat.General(LuaApi.lua_tonumberx(m_L, idx, null), 14),
            _ => throw Error(idx, $"string expected, got {TypeName(idx)}"),
        };
        var index = Array.IndexOf(options, name);
        return index >= 0 ? index : throw Error(idx, $"invalid option '{name}'");
    }

    private bool IsNil(int idx) => LuaApi.lua_type(m_L, idx) is LuaApi.LUA_TNONE or LuaApi.LUA_TNIL;

    private string TypeName(int idx) => LuaStrings.TypeName(LuaApi.lua_type(m_L, idx));

    private LuaBindingException Error(int idx, string message) => new($"bad argument #{idx} to '{m_function}' ({message})");
}
