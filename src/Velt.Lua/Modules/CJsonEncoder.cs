/*
 * Turns a Lua value on the stack into JSON bytes appended to a ByteBuffer. Encode writes the
 * simple values, directly or through String and Number, and sends tables to Table, which picks
 * Array or Object by what ArrayLength finds in the keys. Both of those call Encode again for the
 * values they hold, so recursion follows the nesting and the depth travels along as an argument. A
 * value that cannot be written raises CJsonException, which leaves the partial text in the buffer
 * and, from inside a table, keys and values on the Lua stack.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Velt.Lua.Native;

namespace Velt.Lua.Modules;

/// <summary>Lua value → JSON text with cjson's rules: raw table reads, byte-transparent strings, %.14g floats.</summary>
internal sealed unsafe class CJsonEncoder
{
    /// <summary>
    /// Indexed by byte value. A null entry means the byte is copied as it is, so bytes from 0x80 up
    /// pass through with no UTF-8 check.
    /// </summary>
    private static readonly string?[] s_escapes = BuildEscapes();

    private readonly nint m_L;
    private readonly CJsonConfig m_config;
    private readonly ByteBuffer m_output;

    public CJsonEncoder(nint L, CJsonConfig config, ByteBuffer output)
    {
        m_L = L;
        m_config = config;
        m_output = output;
    }

    /// <summary>Encodes the value at <paramref name="idx"/> (an absolute index).</summary>
    public void Encode(int idx, int depth)
    {
        // The index has to be absolute because the table methods push keys and values, which would
        // shift what a relative index names.
        var L = m_L;
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.LUA_TSTRING:
                String(LuaStrings.View(L, idx));
                break;
            case LuaApi.LUA_TNUMBER:
                Number(idx);
                break;
            case LuaApi.LUA_TBOOLEAN:
                m_output.AddAscii(LuaApi.lua_toboolean(L, idx) != 0 ? "true" : "false");
                break;
            case LuaApi.LUA_TNIL:
                m_output.AddAscii("null");
                break;
            // The decoder pushes JSON null as a null light userdata, so it turns back into null
            // here; other light userdata falls to the default and is refused.
            case LuaApi.LUA_TLIGHTUSERDATA when LuaApi.lua_touserdata(L, idx) == null:
                m_output.AddAscii("null");
                break;
            case LuaApi.LUA_TTABLE:
                Table(idx, depth + 1);
                break;
            default:
                throw new CJsonException($"Cannot serialise {LuaStrings.TypeName(LuaApi.lua_type(L, idx))}: type not supported");
        }
    }

    private void Number(int idx)
    {
        var L = m_L;
        // Integers keep all their digits. The precision setting applies to floats only: at 14
        // digits, 2^53 held as a float comes out as 9.007199254741e+15.
        if (LuaApi.lua_isinteger(L, idx) != 0)
        {
            m_output.AddAscii(LuaApi.lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture));
            return;
        }
        var value = LuaApi.lua_tonumberx(L, idx, null);
        if (double.IsNaN(value) || double.IsInfinity(value))
        {
            // A setting other than 0 or 2 falls out of the switch, and General then writes nan,
            // inf or -inf.
            switch (m_config.EncodeInvalidNumbers)
            {
                case 0: throw new CJsonException("Cannot serialise number: must not be NaN or Inf");
                case 2: m_output.AddAscii("null"); return;
            }
        }
        m_output.AddAscii(CNumberFormat.General(value, m_config.EncodeNumberPrecision));
    }

    private void String(ReadOnlySpan<byte> bytes)
    {
        m_output.Add((byte)'"');
        var start = 0;
        for (var i = 0; i < bytes.Length; i++)
        {
            var escape = s_escapes[bytes[i]];
            if (escape == null)
                continue;
            // Bytes without an escape are copied in runs: for a"b this writes a, then \", and the
            // b follows after the loop.
            m_output.Add(bytes[start..i]);
            m_output.AddAscii(escape);
            start = i + 1;
        }
        m_output.Add(bytes[start..]);
        m_output.Add((byte)'"');
    }

    private void Table(int idx, int depth)
    {
        // Past the setting, or where the Lua stack or this thread's stack (the setting may be raised far
        // beyond what recursion here can hold) runs short.
        if (depth > m_config.EncodeMaxDepth || LuaApi.lua_checkstack(m_L, 3) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new CJsonException($"Cannot serialise, excessive nesting ({depth})");
        // An empty table gives 0 and is therefore written as {}, the same path as the -1 of a
        // table with other keys.
        var length = ArrayLength(idx);
        if (length > 0)
            Array(idx, length, depth);
        else
            Object(idx, depth);
    }

    /// <summary>The array length when every key is a positive integer (and the array is not too sparse), else -1.</summary>
    private long ArrayLength(int idx)
    {
        var L = m_L;
        long max = 0, items = 0;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, idx) != 0)
        {
            if (LuaApi.lua_type(L, -2) == LuaApi.LUA_TNUMBER && PositiveInteger(-2) is { } key)
            {
                max = Math.Max(max, key);
                items++;
                // Only the value is popped, because lua_next needs the key on top to find the next
                // pair. The early exit below pops both, leaving the stack as it was.
                LuaApi.lua_pop(L, 1);
                continue;
            }
            LuaApi.lua_pop(L, 2);
            return -1;
        }
        // With ratio 2 and safe 10, keys 1 and 11 are too sparse (11 > 2 * 2 and 11 > 10), while
        // keys 1 and 10 make an array of ten with null in the holes. A ratio of 0 turns the test
        // off.
        if (m_config.EncodeSparseRatio > 0 && max > items * m_config.EncodeSparseRatio && max > m_config.EncodeSparseSafe)
        {
            if (!m_config.EncodeSparseConvert)
                throw new CJsonException("Cannot serialise table: excessively sparse array");
            return -1;
        }
        return max;
    }

    private long? PositiveInteger(int idx)
    {
        var L = m_L;
        if (LuaApi.lua_isinteger(L, idx) != 0)
        {
            var i = LuaApi.lua_tointegerx(L, idx, null);
            return i >= 1 ? i : null;
        }
        // A whole float counts too: 2.0 gives 2, 2.5 gives null. The upper bound keeps the cast
        // within a long and also stops infinity, which equals its own floor.
        var d = LuaApi.lua_tonumberx(L, idx, null);
        return d >= 1 && d == Math.Floor(d) && d < 9.2e18 ? (long)d : null;
    }

    private void Array(int idx, long length, int depth)
    {
        var L = m_L;
        m_output.Add((byte)'[');
        for (long i = 1; i <= length; i++)
        {
            if (i > 1)
                m_output.Add((byte)',');
            LuaApi.lua_rawgeti(L, idx, i);
            Encode(LuaApi.lua_gettop(L), depth);
            LuaApi.lua_pop(L, 1);
        }
        m_output.Add((byte)']');
    }

    private void Object(int idx, int depth)
    {
        var L = m_L;
        m_output.Add((byte)'{');
        var first = true;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, idx) != 0)
        {
            if (!first)
                m_output.Add((byte)',');
            first = false;
            var top = LuaApi.lua_gettop(L);
            // Number reads the key without converting it in place, which matters because lua_next
            // would lose its way if a numeric key became a string.
            switch (LuaApi.lua_type(L, top - 1))
            {
                case LuaApi.LUA_TSTRING:
                    String(LuaStrings.View(L, top - 1));
                    break;
                case LuaApi.LUA_TNUMBER:
                    m_output.Add((byte)'"');
                    Number(top - 1);
                    m_output.Add((byte)'"');
                    break;
                default:
                    throw new CJsonException($"Cannot serialise {LuaStrings.TypeName(LuaApi.lua_type(L, top - 1))}: table key must be a number or string");
            }
            m_output.Add((byte)':');
            Encode(top, depth);
            LuaApi.lua_pop(L, 1);
        }
        m_output.Add((byte)'}');
    }

    private static string?[] BuildEscapes()
    {
        var escapes = new string?[256];
        for (var c = 0; c < 0x20; c++)
            escapes[c] = $"\\u{c:x4}";
        escapes['\b'] = "\\b";
        escapes['\t'] = "\\t";
        escapes['\n'] = "\\n";
        escapes['\f'] = "\\f";
        escapes['\r'] = "\\r";
        escapes['"'] = "\\\"";
        escapes['\\'] = "\\\\";
        escapes['/'] = "\\/";
        escapes[0x7f] = "\\u007f";
        return escapes;
    }
}
