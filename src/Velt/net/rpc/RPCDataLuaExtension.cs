using System.Text;
using Velt.Engine;
using Velt.Lua;
using Velt.Lua.Native;
using Velt.Sfs2x.Data;

namespace Velt;

/// <summary>
/// Converts between Lua tables and the game server's typed objects for an <see cref="RPCData"/>,
/// straight on the Lua stack: scripts write <c>rpcData:FromTable(t)</c> and <c>rpcData:ToTable()</c>.
/// A table that cannot travel (a function in it, a cycle, both sequence and other keys, a number
/// outside the 32-bit range) is refused with an error naming the key path, so nothing is dropped unseen.
/// </summary>
public static unsafe class RPCDataLuaExtension
{
    /// <summary>Sets the send object to one built from <paramref name="table"/>; a sequence table is refused with a warning.</summary>
    public static void FromTable(this RPCData data, LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(table);
        var L = table.Owner.Handle;
        var top = LuaApi.lua_gettop(L);
        try
        {
            table.Push();
            if (LuaApi.lua_rawlen(L, -1) != 0)
            {
                Log.Warning("The send data can not array");
                return;
            }
            var sendData = new SFSObject();
            new LuaTableReader(L).FillObject(sendData);
            data.SendData = sendData;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>A new table built from the received object; an empty one, with a warning, when nothing was received.</summary>
    public static LuaTable ToTable(this RPCData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var state = LuaEngine.Current?.State ?? throw new InvalidOperationException("no Lua engine is running to make the table in");
        var L = state.Handle;
        var top = LuaApi.lua_gettop(L);
        try
        {
            if (data.RecvData == null)
            {
                Log.Warning("RPCData recvData is null");
                LuaApi.lua_createtable(L, 0, 0);
            }
            else
                PushObject(L, data.RecvData);
            return LuaMarshal.CheckTable(L, -1, 0, "ToTable")!;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Pushes a new sequence table of the ints.</summary>
    public static void Int32ArrayToTable(this RPCData data, LuaState state, int[] array)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(array);
        PushInt32Array(state.Handle, array);
    }

    /// <summary>Adds the entries of <paramref name="table"/> (or, given none, of the table on top of the stack) to <paramref name="obj"/>.</summary>
    public static void LuaTableToSFSObject(this RPCData data, LuaState state, SFSObject obj, LuaTable? table = null)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(obj);
        var L = state.Handle;
        var top = LuaApi.lua_gettop(L);
        try
        {
            table?.Push();
            new LuaTableReader(L).FillObject(obj);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Appends elements 1..n of the sequence table on top of the stack to <paramref name="array"/>.</summary>
    public static void LuaTableToSFSArray(this RPCData data, LuaState state, SFSArray array)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(array);
        var L = state.Handle;
        new LuaTableReader(L).FillArray(array, (long)LuaApi.lua_rawlen(L, -1));
    }

    /// <summary>Pushes a new table built from the object.</summary>
    public static void SFSObjectToLuaTable(this RPCData data, LuaState state, SFSObject obj)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(obj);
        PushObject(state.Handle, obj);
    }

    /// <summary>Pushes a new sequence table built from the array, without holes.</summary>
    public static void SFSArrayToLuaTable(this RPCData data, LuaState state, SFSArray array)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(array);
        PushArray(state.Handle, array);
    }

    private static void PushObject(nint L, SFSObject obj)
    {
        GrowStack(L);
        LuaApi.lua_createtable(L, 0, obj.Count);
        foreach (var key in obj.Keys)
        {
            LuaStrings.Push(L, key);
            if (PushValue(L, obj[key]))
                LuaApi.lua_rawset(L, -3);
            else
                LuaApi.lua_pop(L, 1);
        }
    }

    // NULL elements and types without a Lua form are left out, so the sequence has no holes.
    private static void PushArray(nint L, SFSArray array)
    {
        GrowStack(L);
        LuaApi.lua_createtable(L, array.Count, 0);
        var index = 1;
        foreach (var item in array.Items)
            if (PushValue(L, item))
                LuaApi.lua_rawseti(L, -2, index++);
    }

    private static void PushInt32Array(nint L, int[] array)
    {
        GrowStack(L);
        LuaApi.lua_createtable(L, array.Length, 0);
        for (var i = 0; i < array.Length; i++)
        {
            LuaApi.lua_pushinteger(L, array[i]);
            LuaApi.lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Pushes the Lua form of the value; false (nothing pushed) for NULL and the types scripts do not get.</summary>
    private static bool PushValue(nint L, SFSValue value)
    {
        switch (value.Data)
        {
            case SFSObject obj:
                PushObject(L, obj);
                return true;
            case SFSArray array:
                PushArray(L, array);
                return true;
            case int i:
                LuaApi.lua_pushinteger(L, i);
                return true;
            case string text:
                LuaStrings.Push(L, text);
                return true;
            // A Lua 5.4 integer holds every 64-bit value exactly.
            case long l:
                LuaApi.lua_pushinteger(L, l);
                return true;
            case float f:
                LuaApi.lua_pushnumber(L, f);
                return true;
            case bool b:
                LuaApi.lua_pushboolean(L, b ? 1 : 0);
                return true;
            case double d:
                LuaApi.lua_pushnumber(L, d);
                return true;
            case short s:
                LuaApi.lua_pushinteger(L, s);
                return true;
            case int[] ints:
                PushInt32Array(L, ints);
                return true;
            default:
                return false;
        }
    }

    private static void GrowStack(nint L)
    {
        if (LuaApi.lua_checkstack(L, 4) == 0)
            throw new InvalidOperationException("the Lua stack cannot grow to hold the table");
    }

    /// <summary>
    /// One walk over a Lua table on top of the stack, knowing the key path it is at (for errors) and
    /// the tables it is inside of (a table inside itself would never end).
    /// </summary>
    private sealed class LuaTableReader(nint L)
    {
        private const int MaxUtfStringBytes = 32767;
        private const int MaxKeyBytes = 255;

        private readonly List<nint> m_open = new();
        private readonly List<(string? Key, long Index)> m_path = new();

        public void FillObject(SFSObject obj)
        {
            Enter();
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, -2) != 0)
            {
                var key = KeyText();
                m_path.Add((key, 0));
                PutValue(obj, key);
                m_path.RemoveAt(m_path.Count - 1);
                LuaApi.lua_pop(L, 1);
            }
            Leave();
        }

        public void FillArray(SFSArray array, long length)
        {
            Enter();
            RefuseOtherKeys(length);
            for (long i = 1; i <= length; i++)
            {
                LuaApi.lua_rawgeti(L, -1, i);
                m_path.Add((null, i));
                AddValue(array);
                m_path.RemoveAt(m_path.Count - 1);
                LuaApi.lua_pop(L, 1);
            }
            Leave();
        }

        private void PutValue(SFSObject obj, string key)
        {
            switch (LuaApi.lua_type(L, -1))
            {
                case LuaApi.LUA_TBOOLEAN:
                    obj.PutBool(key, LuaApi.lua_toboolean(L, -1) != 0);
                    break;
                case LuaApi.LUA_TNUMBER:
                    obj.PutInt(key, Int32Value());
                    break;
                case LuaApi.LUA_TSTRING:
                    var text = LuaStrings.ToText(L, -1)!;
                    // A string too long for UTF_STRING still travels, as TEXT.
                    obj.Put(key, new SFSValue(Encoding.UTF8.GetByteCount(text) > MaxUtfStringBytes ? SFSDataType.Text : SFSDataType.UtfString, text));
                    break;
                case LuaApi.LUA_TTABLE:
                    obj.Put(key, TableValue());
                    break;
                case LuaApi.LUA_TUSERDATA:
                    obj.PutLong(key, Int64Value());
                    break;
                default:
                    throw Refused($"is a {LuaMarshal.Describe(L, -1)}, which cannot be sent");
            }
        }

        private void AddValue(SFSArray array)
        {
            switch (LuaApi.lua_type(L, -1))
            {
                // A hole: the later elements move up by one.
                case LuaApi.LUA_TNIL:
                    break;
                case LuaApi.LUA_TBOOLEAN:
                    array.AddBool(LuaApi.lua_toboolean(L, -1) != 0);
                    break;
                case LuaApi.LUA_TNUMBER:
                    array.AddInt(Int32Value());
                    break;
                case LuaApi.LUA_TSTRING:
                    array.Add(new SFSValue(SFSDataType.Text, LuaStrings.ToText(L, -1)!));
                    break;
                case LuaApi.LUA_TTABLE:
                    array.Add(TableValue());
                    break;
                case LuaApi.LUA_TUSERDATA:
                    array.AddLong(Int64Value());
                    break;
                default:
                    throw Refused($"is a {LuaMarshal.Describe(L, -1)}, which cannot be sent");
            }
        }

        private SFSValue TableValue()
        {
            var length = (long)LuaApi.lua_rawlen(L, -1);
            if (length == 0)
            {
                var obj = new SFSObject();
                FillObject(obj);
                return new SFSValue(SFSDataType.SFSObject, obj);
            }
            var array = new SFSArray();
            FillArray(array, length);
            return new SFSValue(SFSDataType.SFSArray, array);
        }

        /// <summary>The key at -2 as text: a string as it is, a number in Lua's own text form (read from a copy, so the walk goes on).</summary>
        private string KeyText()
        {
            var type = LuaApi.lua_type(L, -2);
            if (type is not (LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER))
                throw Refused($"has a {LuaMarshal.Describe(L, -2)} key; keys are strings or numbers");
            LuaApi.lua_pushvalue(L, -2);
            var key = LuaStrings.ToText(L, -1)!;
            LuaApi.lua_pop(L, 1);
            if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
                throw Refused($"has the key '{key[..20]}...' of more than {MaxKeyBytes} bytes");
            return key;
        }

        // A table sent as an array loses every key outside 1..n: refuse it rather than drop them.
        private void RefuseOtherKeys(long length)
        {
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, -2) != 0)
            {
                var index = LuaApi.lua_isinteger(L, -2) != 0 ? LuaApi.lua_tointegerx(L, -2, null) : 0;
                if (index < 1 || index > length)
                {
                    LuaApi.lua_pushvalue(L, -2);
                    var key = LuaStrings.ToText(L, -1) ?? LuaMarshal.Describe(L, -1);
                    throw Refused($"mixes a sequence of {length} with other keys (such as '{key}'); send the sequence and the other keys in two fields");
                }
                LuaApi.lua_pop(L, 1);
            }
        }

        /// <summary>The number at -1 as INT: a fraction is dropped, as the C API's integer conversion does; beyond 32 bits it is refused.</summary>
        private int Int32Value()
        {
            if (LuaApi.lua_isinteger(L, -1) != 0)
            {
                var integer = LuaApi.lua_tointegerx(L, -1, null);
                if (integer is >= int.MinValue and <= int.MaxValue)
                    return (int)integer;
            }
            else
            {
                var number = Math.Truncate(LuaApi.lua_tonumberx(L, -1, null));
                if (number is >= int.MinValue and <= int.MaxValue)
                    return (int)number;
            }
            LuaApi.lua_pushvalue(L, -1);
            var text = LuaStrings.ToText(L, -1);
            LuaApi.lua_pop(L, 1);
            throw Refused($"is {text}, outside the 32-bit range of numbers sent; send it as an int64");
        }

        private long Int64Value() => LuaInt64.TryGet(L, -1, out var value)
            ? value
            : throw Refused($"is a {LuaMarshal.Describe(L, -1)}, not an int64, and cannot be sent");

        private void Enter()
        {
            var table = (nint)LuaApi.lua_topointer(L, -1);
            if (m_open.Contains(table))
                throw Refused("holds a table it is inside of (a cycle)");
            if (m_open.Count >= SFSReader.MaxDepth)
                throw Refused($"nests tables deeper than {SFSReader.MaxDepth}");
            GrowStack(L);
            m_open.Add(table);
        }

        private void Leave() => m_open.RemoveAt(m_open.Count - 1);

        private LuaBindingException Refused(string fault) => new($"FromTable: {Path()} {fault}");

        private string Path()
        {
            var path = new StringBuilder("table");
            foreach (var (key, index) in m_path)
                path.Append(key == null ? $"[{index}]" : IsName(key) ? "." + key : $"[\"{key}\"]");
            return path.ToString();
        }

        private static bool IsName(string key) =>
            key.Length > 0 && !char.IsAsciiDigit(key[0]) && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
    }
}
