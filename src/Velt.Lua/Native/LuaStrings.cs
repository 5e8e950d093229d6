using System.Text;

namespace Velt.Lua.Native;

/// <summary>Strings and bytes across the C API: UTF-8 text, raw bytes for binary data, never UTF-16 in between.</summary>
public static unsafe class LuaStrings
{
    private const int StackLimit = 256;

    public static void Push(nint L, string? text)
    {
        if (text == null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        var max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= StackLimit)
        {
            byte* buffer = stackalloc byte[max];
            fixed (char* chars = text)
            {
                var length = Encoding.UTF8.GetBytes(chars, text.Length, buffer, max);
                LuaApi.lua_pushlstring(L, buffer, (nuint)length);
            }
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(text);
        Push(L, bytes);
    }

    public static void Push(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            LuaApi.lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void Push(nint L, byte[]? bytes)
    {
        if (bytes == null)
            LuaApi.lua_pushnil(L);
        else
            Push(L, bytes.AsSpan());
    }

    /// <summary>The string (or number, converted in place) at <paramref name="idx"/>; null for anything else.</summary>
    public static string? ToText(nint L, int idx)
    {
        nuint length;
        var p = LuaApi.lua_tolstring(L, idx, &length);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)length));
    }

    public static byte[]? ToBytes(nint L, int idx)
    {
        nuint length;
        var p = LuaApi.lua_tolstring(L, idx, &length);
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)length)).ToArray();
    }

    /// <summary>The raw bytes of the string at <paramref name="idx"/>, valid while the value stays on the stack.</summary>
    public static ReadOnlySpan<byte> View(nint L, int idx)
    {
        nuint length;
        var p = LuaApi.lua_tolstring(L, idx, &length);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)length));
    }

    /// <summary>A zero-terminated UTF-8 copy for C API calls that take a C string.</summary>
    public static byte[] CString(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    public static string TypeName(int type) => type switch
    {
        LuaApi.LUA_TNONE => "no value",
        LuaApi.LUA_TNIL => "nil",
        LuaApi.LUA_TBOOLEAN => "boolean",
        LuaApi.LUA_TLIGHTUSERDATA => "userdata",
        LuaApi.LUA_TNUMBER => "number",
        LuaApi.LUA_TSTRING => "string",
        LuaApi.LUA_TTABLE => "table",
        LuaApi.LUA_TFUNCTION => "function",
        LuaApi.LUA_TUSERDATA => "userdata",
        LuaApi.LUA_TTHREAD => "thread",
        _ => "unknown",
    };
}
