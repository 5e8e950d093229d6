using Velt.Lua.Native;

namespace Velt.Lua.Modules.Pb;

/// <summary>
/// The defaults table of each type (what pb.defaults returns and what decoding copies or sets as metatable),
/// made once and kept in the registry until the schema or the options change.
/// </summary>
internal sealed class PbDefaults
{
    private readonly Dictionary<PbType, (int Table, int Metatable)> m_refs = new();
    private readonly PbSchema m_schema;
    private readonly PbOptions m_options;
    private int m_version = -1;

    public PbDefaults(PbSchema schema, PbOptions options)
    {
        m_schema = schema;
        m_options = options;
    }

    /// <summary>Forgets every table; the next use makes them again.</summary>
    public void Invalidate(nint L)
    {
        foreach (var (table, metatable) in m_refs.Values)
        {
            LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, table);
            LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, metatable);
        }
        m_refs.Clear();
    }

    public void Push(nint L, PbType type) => LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, Refs(L, type).Table);

    /// <summary>A metatable whose __index is the defaults table.</summary>
    public void PushMetatable(nint L, PbType type) => LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, Refs(L, type).Metatable);

    private (int Table, int Metatable) Refs(nint L, PbType type)
    {
        if (m_version != m_schema.Version)
        {
            Invalidate(L);
            m_version = m_schema.Version;
        }
        if (m_refs.TryGetValue(type, out var refs))
            return refs;
        LuaApi.lua_createtable(L, 0, type.Fields.Count);
        foreach (var field in type.Fields)
        {
            // Lists, messages, oneof members and proto3 optional fields have no value until the data gives one.
            if (field.IsRepeated || field.Oneof != null || type.IsProto3 && field.HasPresence)
                continue;
            PbValues.PushName(L, field);
            if (PbValues.PushDefault(L, m_schema, field, m_options))
                LuaApi.lua_rawset(L, -3);
            else
                LuaApi.lua_pop(L, 1);
        }
        LuaApi.lua_createtable(L, 0, 1);
        LuaStrings.Push(L, "__index");
        LuaApi.lua_pushvalue(L, -3);
        LuaApi.lua_rawset(L, -3);
        var metatable = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        refs = (LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX), metatable);
        m_refs[type] = refs;
        return refs;
    }
}
