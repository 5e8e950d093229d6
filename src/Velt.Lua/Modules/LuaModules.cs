using Velt.Lua.Native;

namespace Velt.Lua.Modules;

/// <summary>Where native modules are published: package.loaded (so require finds them) and, for some, a global.</summary>
internal static class LuaModules
{
    /// <summary>Stores the table at <paramref name="module"/> as package.loaded[name], and as the global name when asked.</summary>
    public static void Register(nint L, int module, string name, bool global)
    {
        module = LuaApi.lua_absindex(L, module);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        if (global)
        {
            LuaApi.lua_pushvalue(L, module);
            LuaClassRegistry.SetField(L, -2, name);
        }
        LuaStrings.Push(L, "package");
        LuaApi.lua_rawget(L, -2);
        LuaStrings.Push(L, "loaded");
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_pushvalue(L, module);
        LuaClassRegistry.SetField(L, -2, name);
        LuaApi.lua_pop(L, 3);
    }
}
