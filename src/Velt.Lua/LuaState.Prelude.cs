using Velt.Lua.Native;

namespace Velt.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Runs the layer's own scripts: "bit" (as a module and a global), the 5.1-style prelude, then ipairs over collections.</summary>
    private void RunPrelude()
    {
        var bit = RunLayerScript("bit.lua")[0];
        var loaded = (LuaTable)((LuaTable)GetGlobal("package")!)["loaded"]!;
        loaded["bit"] = bit;
        SetGlobal("bit", bit);
        RunLayerScript("compat.lua");
        RunLayerScript("collections.lua");
    }

    private object?[] RunLayerScript(string fileName) => RunChunk(LayerScript(fileName), LayerChunkName(fileName));

    /// <summary>
    /// Makes the layer's script <paramref name="fileName"/> the loader of <paramref name="module"/>
    /// (package.preload), so that require runs it once, whatever the game's search paths are.
    /// </summary>
    internal void PreloadLayerScript(string module, string fileName)
    {
        var L = Handle;
        var top = LuaApi.lua_gettop(L);
        if (!LuaLoader.LoadText(L, LayerScript(fileName), LayerChunkName(fileName)))
        {
            var message = LuaStrings.ToText(L, -1) ?? "";
            LuaApi.lua_settop(L, top);
            throw new LuaException(message, "");
        }
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaStrings.Push(L, "package");
        LuaApi.lua_rawget(L, -2);
        LuaStrings.Push(L, "preload");
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_pushvalue(L, top + 1);
        LuaClassRegistry.SetField(L, -2, module);
        LuaApi.lua_settop(L, top);
    }

    private static byte[] LayerScript(string fileName)
    {
        var path = Path.Combine(LuaFileLookup.ScriptFolderPath, fileName);
        if (!File.Exists(path))
            throw new FileNotFoundException($"the Lua layer's script {fileName} is missing from {LuaFileLookup.ScriptFolderPath}", path);
        return File.ReadAllBytes(path);
    }

    private static string LayerChunkName(string fileName) => "@" + LuaFileLookup.ScriptFolder + "/" + fileName;
}
