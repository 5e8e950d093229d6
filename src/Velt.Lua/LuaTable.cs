using Velt.Lua.Native;

namespace Velt.Lua;

/// <summary>A Lua table held from C#. Reads and writes are raw (no metamethods run).</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState owner, int reference) : base(owner, reference)
    {
    }

    private protected override string Kind => "table";

    public object? this[string key]
    {
        get => Get(L => LuaStrings.Push(L, key));
        set
        {
            // A nil key would make lua_rawset raise outside any protected call.
            ArgumentNullException.ThrowIfNull(key);
            Set(L => LuaStrings.Push(L, key), value);
        }
    }

    public object? this[long index]
    {
        get => Get(L => LuaApi.lua_pushinteger(L, index));
        set => Set(L => LuaApi.lua_pushinteger(L, index), value);
    }

    /// <summary>The raw length (the border of the sequence part).</summary>
    public long Length
    {
        get
        {
            var L = Owner.Handle;
            Push();
            var length = (long)LuaApi.lua_rawlen(L, -1);
            LuaApi.lua_pop(L, 1);
            return length;
        }
    }

    /// <summary>Every key and value, in Lua's own order.</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Entries()
    {
        var L = Owner.Handle;
        var entries = new List<KeyValuePair<object, object?>>();
        Push();
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, -2) != 0)
        {
            var key = Owner.ToObject(L, -2)!;
            entries.Add(new(key, Owner.ToObject(L, -1)));
            LuaApi.lua_pop(L, 1);
        }
        LuaApi.lua_pop(L, 1);
        return entries;
    }

    private object? Get(Action<nint> pushKey)
    {
        var L = Owner.Handle;
        Push();
        pushKey(L);
        LuaApi.lua_rawget(L, -2);
        var value = Owner.ToObject(L, -1);
        LuaApi.lua_pop(L, 2);
        return value;
    }

    private void Set(Action<nint> pushKey, object? value)
    {
        var L = Owner.Handle;
        Push();
        var top = LuaApi.lua_gettop(L);
        try
        {
            pushKey(L);
            Owner.Push(L, value);
            LuaApi.lua_rawset(L, -3);
        }
        finally
        {
            LuaApi.lua_settop(L, top - 1);
        }
    }
}
