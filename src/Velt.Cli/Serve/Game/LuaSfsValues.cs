using System.Text;
using Velt.Lua;
using Velt.Lua.Native;
using Velt.Sfs2x.Data;

namespace Velt.Cli.Serve.Game;

/// <summary>
/// Typed data to Lua tables and back, on the Lua stack, for server handlers. Numbers keep what they
/// are: integers that fit 32 bits go out as INT, larger ones (and int64 values) as LONG, fractions as
/// DOUBLE. A table goes out as an array when its keys are exactly 1..n and as an object when they are
/// all strings; anything else (mixed keys, a function, a table holding itself) is an error naming
/// the key path, raised before anything is sent.
/// </summary>
internal static unsafe class LuaSfsValues
{
    private const int LongestUtfString = short.MaxValue;

    /// <summary>Pushes a new table made from <paramref name="data"/>.</summary>
    public static void Push(nint L, SFSObject data)
    {
        Room(L);
        LuaApi.lua_createtable(L, 0, data.Count);
        foreach (var key in data.Keys)
        {
            if (!TryPush(L, data[key]))
                continue;
            LuaStrings.Push(L, key);
            LuaApi.lua_insert(L, -2);
            LuaApi.lua_rawset(L, -3);
        }
    }

    /// <summary>The table at <paramref name="idx"/> as an object; <paramref name="path"/> names it in errors.</summary>
    /// <exception cref="LuaBindingException">The table cannot be sent; the message names the key path.</exception>
    public static SFSObject ToObject(nint L, int idx, string path)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE)
            throw new LuaBindingException($"{path}: a table is needed, not {LuaStrings.TypeName(LuaApi.lua_type(L, idx))}");
        var value = FromTable(L, LuaApi.lua_absindex(L, idx), path, new HashSet<nint>());
        return value.Data as SFSObject ?? throw new LuaBindingException($"{path}: an object (string keys) is needed, not an array");
    }

    private static bool TryPush(nint L, SFSValue value)
    {
        Room(L);
        switch (value.Data)
        {
            case null: return false;
            case bool b: LuaApi.lua_pushboolean(L, b ? 1 : 0); break;
            case byte n: LuaApi.lua_pushinteger(L, n); break;
            case short n: LuaApi.lua_pushinteger(L, n); break;
            case int n: LuaApi.lua_pushinteger(L, n); break;
            case long n: LuaApi.lua_pushinteger(L, n); break;
            case float n: LuaApi.lua_pushnumber(L, n); break;
            case double n: LuaApi.lua_pushnumber(L, n); break;
            case string s: LuaStrings.Push(L, s); break;
            case byte[] bytes: LuaStrings.Push(L, bytes); break;
            case SFSObject o: Push(L, o); break;
            case SFSArray a: PushSequence(L, a.Items); break;
            case Array typed: PushSequence(L, typed.Cast<object>().Select(item => new SFSValue(SFSDataType.Null, item)).ToList()); break;
            default: return false;
        }
        return true;
    }

    private static void PushSequence(nint L, IReadOnlyList<SFSValue> items)
    {
        LuaApi.lua_createtable(L, items.Count, 0);
        var index = 0;
        // Lua sequences cannot hold nil: null elements are left out and the rest move up.
        foreach (var item in items)
            if (TryPush(L, item))
                LuaApi.lua_rawseti(L, -2, ++index);
    }

    private static SFSValue FromValue(nint L, int idx, string path, HashSet<nint> open)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.LUA_TBOOLEAN:
                return new(SFSDataType.Bool, LuaApi.lua_toboolean(L, idx) != 0);
            case LuaApi.LUA_TNUMBER when LuaApi.lua_isinteger(L, idx) != 0:
                var integer = LuaApi.lua_tointegerx(L, idx, null);
                return integer is >= int.MinValue and <= int.MaxValue ? new(SFSDataType.Int, (int)integer) : new(SFSDataType.Long, integer);
            case LuaApi.LUA_TNUMBER:
                return new(SFSDataType.Double, LuaApi.lua_tonumberx(L, idx, null));
            case LuaApi.LUA_TSTRING:
                var text = LuaStrings.ToText(L, idx)!;
                return new(Encoding.UTF8.GetByteCount(text) > LongestUtfString ? SFSDataType.Text : SFSDataType.UtfString, text);
            case LuaApi.LUA_TUSERDATA when LuaInt64.TryGet(L, idx, out var int64):
                return new(SFSDataType.Long, int64);
            case LuaApi.LUA_TTABLE:
                return FromTable(L, idx, path, open);
            case var other:
                throw new LuaBindingException($"{path}: a {LuaStrings.TypeName(other)} cannot be sent");
        }
    }

    private static SFSValue FromTable(nint L, int idx, string path, HashSet<nint> open)
    {
        var self = (nint)LuaApi.lua_topointer(L, idx);
        if (!open.Add(self))
            throw new LuaBindingException($"{path}: the table holds itself");
        if (open.Count > SFSReader.MaxDepth)
            throw new LuaBindingException($"{path}: tables nested deeper than {SFSReader.MaxDepth}");
        Room(L);
        var (count, sequence, named, odd) = Keys(L, idx);
        SFSValue result;
        if (count > 0 && sequence == count)
        {
            var array = new SFSArray();
            for (var i = 1; i <= count; i++)
            {
                LuaApi.lua_rawgeti(L, idx, i);
                array.Add(FromValue(L, LuaApi.lua_gettop(L), $"{path}[{i}]", open));
                LuaApi.lua_pop(L, 1);
            }
            result = new(SFSDataType.SFSArray, array);
        }
        else if (named == count)
        {
            var data = new SFSObject();
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, idx) != 0)
            {
                var key = LuaStrings.ToText(L, -2)!;
                data.Put(key, FromValue(L, LuaApi.lua_gettop(L), $"{path}.{key}", open));
                LuaApi.lua_pop(L, 1);
            }
            result = new(SFSDataType.SFSObject, data);
        }
        else if (named > 0 && sequence > 0)
            throw new LuaBindingException($"{path}: a table is sent as an array (keys 1..n) or an object (string keys), not both at once");
        else
            throw new LuaBindingException($"{path}: a table is sent as an array (keys 1..n) or an object (string keys); this one has the key {odd}");
        open.Remove(self);
        return result;
    }

    // Counts the keys: all of them, those that fit a sequence 1..count, the strings; and names one that is neither.
    private static (int Count, int Sequence, int Named, string Odd) Keys(nint L, int idx)
    {
        int count = 0, sequence = 0, named = 0;
        var odd = "";
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, idx) != 0)
        {
            LuaApi.lua_pop(L, 1);
            count++;
            var type = LuaApi.lua_type(L, -1);
            if (type == LuaApi.LUA_TSTRING)
                named++;
            else if (type == LuaApi.LUA_TNUMBER && LuaApi.lua_isinteger(L, -1) != 0 && LuaApi.lua_tointegerx(L, -1, null) >= 1)
                sequence++;
            if (odd.Length == 0 && type != LuaApi.LUA_TSTRING)
                odd = type == LuaApi.LUA_TNUMBER ? LuaApi.lua_tonumberx(L, -1, null).ToString(System.Globalization.CultureInfo.InvariantCulture) : LuaStrings.TypeName(type);
        }
        // Positive integer keys are a sequence only when none lies past the count.
        if (sequence == count && count > 0)
            for (var i = 1; i <= count; i++)
            {
                if (LuaApi.lua_rawgeti(L, idx, i) == LuaApi.LUA_TNIL)
                    sequence = 0;
                LuaApi.lua_pop(L, 1);
            }
        return (count, sequence, named, odd.Length > 0 ? odd : "(none)");
    }

    private static void Room(nint L)
    {
        if (LuaApi.lua_checkstack(L, 4) == 0)
            throw new LuaBindingException("the Lua stack is full");
    }
}
