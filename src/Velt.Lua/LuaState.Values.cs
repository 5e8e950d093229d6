using Velt.Lua.Native;

namespace Velt.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Pushes a C# value onto the main thread's stack.</summary>
    public void Push(object? value) => Push(Handle, value);

    /// <summary>
    /// Pushes a C# value: numbers as numbers (integral ones as Lua integers, as a 5.1-style host prints
    /// them), strings as UTF-8, byte arrays as binary strings, references as their Lua value, every other
    /// object as its userdata.
    /// </summary>
    public void Push(nint L, object? value)
    {
        switch (value)
        {
            case null: LuaApi.lua_pushnil(L); break;
            case bool b: LuaApi.lua_pushboolean(L, b ? 1 : 0); break;
            case string s: LuaStrings.Push(L, s); break;
            case double d: LuaMarshal.PushNumber(L, d); break;
            case float f: LuaMarshal.PushNumber(L, f); break;
            case int i: LuaApi.lua_pushinteger(L, i); break;
            case long l: LuaApi.lua_pushinteger(L, l); break;
            case short s: LuaApi.lua_pushinteger(L, s); break;
            case byte b: LuaApi.lua_pushinteger(L, b); break;
            case sbyte b: LuaApi.lua_pushinteger(L, b); break;
            case ushort u: LuaApi.lua_pushinteger(L, u); break;
            case uint u: LuaApi.lua_pushinteger(L, u); break;
            case ulong u: LuaApi.lua_pushinteger(L, unchecked((long)u)); break;
            case byte[] bytes: LuaStrings.Push(L, bytes); break;
            case LuaRef reference: reference.PushTo(L, this); break;
            case Enum e: LuaApi.lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: Objects.Push(L, value, Classes); break;
        }
    }

    /// <summary>
    /// The Lua value at <paramref name="idx"/> as a C# value: nil as null, numbers as double (as a 5.1-style
    /// host sees them), strings, booleans, tables and functions as references, userdata as their object,
    /// 64-bit integers as long.
    /// </summary>
    public object? ToObject(nint L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.LUA_TBOOLEAN: return LuaApi.lua_toboolean(L, idx) != 0;
            case LuaApi.LUA_TNUMBER: return LuaApi.lua_tonumberx(L, idx, null);
            case LuaApi.LUA_TSTRING: return LuaStrings.ToText(L, idx);
            case LuaApi.LUA_TTABLE:
                LuaApi.lua_pushvalue(L, idx);
                return new LuaTable(this, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
            case LuaApi.LUA_TFUNCTION:
                LuaApi.lua_pushvalue(L, idx);
                return new LuaFunction(this, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
            case LuaApi.LUA_TUSERDATA:
                if (LuaInt64.TryGet(L, idx, out var int64))
                    return int64;
                return Objects.At(L, idx);
            default: return null;
        }
    }
}
