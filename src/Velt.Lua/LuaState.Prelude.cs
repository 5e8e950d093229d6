using Velt.Lua.Native;

namespace Velt.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Runs the layer's own compatibility scripts: "bit" (as a module and a global), then the 5.1-style prelude.</summary>
    private void RunPrelude()
    {
        var bit = RunLayerScript("bit.lua")[0];
        var loaded = (LuaTable)((LuaTable)GetGlobal("package")!)["loaded"]!;
        loaded["bit"] = bit;
        SetGlobal("bit", bit);
        RunLayerScript("compat.lua");
    }

    private object?[] RunLayerScript(string fileName)
    {
        var path = Path.Combine(LuaFileLookup.ScriptFolderPath, fileName);
        if (!File.Exists(path))
            throw new FileNotFoundException($"the Lua layer's script {fileName} is missing from {LuaFileLookup.ScriptFolderPath}", path);
        var bytes = File.ReadAllBytes(path);
        var top = BeginCall();
        var chunkName = LuaStrings.CString("@" + LuaFileLookup.ScriptFolder + "/" + fileName);
        int status;
        fixed (byte* p = bytes)
        fixed (byte* n = chunkName)
            status = LuaApi.luaL_loadbufferx(Handle, p, (nuint)bytes.Length, n, null);
        if (status != LuaApi.LUA_OK)
        {
            var message = LuaStrings.ToText(Handle, -1) ?? "";
            LuaApi.lua_settop(Handle, top);
            throw new LuaException(message, "");
        }
        return FinishCall(top, 0);
    }
}
