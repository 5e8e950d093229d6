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

    private object?[] RunLayerScript(string fileName)
    {
        var path = Path.Combine(LuaFileLookup.ScriptFolderPath, fileName);
        if (!File.Exists(path))
            throw new FileNotFoundException($"the Lua layer's script {fileName} is missing from {LuaFileLookup.ScriptFolderPath}", path);
        return RunChunk(File.ReadAllBytes(path), "@" + LuaFileLookup.ScriptFolder + "/" + fileName);
    }
}
