using Velt.Engine;
using Velt.Lua;

namespace Velt;

/// <summary>
/// The Lua engine's script locator. The base turns a script or module name into candidates, one per
/// search path; here <see cref="FileUtils"/> decides whether a candidate really exists and reads it, so
/// scripts are found wherever other resources are, including files replaced by a resource update.
/// </summary>
public sealed class LuaFileLoader : LuaFileLookup
{
    /// <summary>The folder of the game's scripts, below the resource roots.</summary>
    public const string ScriptsFolder = "Lua";

    public LuaFileLoader()
    {
        AddSearchPath(ScriptFolderPath);
        AddSearchPath(ScriptsFolder);
    }

    /// <summary>The bytes of the script <see cref="LuaFileLookup.FindFile"/> finds, or null.</summary>
    public override byte[]? ReadFile(string fileName)
    {
        var path = FindFile(fileName);
        if (string.IsNullOrEmpty(path))
            return null;
        return IsLayerScript(path) ? File.ReadAllBytes(path) : FileUtils.Instance.GetDataFromFile(path);
    }

    /// <summary>Writes each search path to the log, in order.</summary>
    public void DumpSearchPath()
    {
        foreach (var searchPath in SearchPaths)
            Log.Info(searchPath);
    }

    // The layer's own scripts ship beside the program, not with the game's resources: they are the one
    // place read from disk directly.
    protected override bool Exists(string candidate) =>
        IsLayerScript(candidate) ? File.Exists(candidate) : FileUtils.Instance.FullPathForFilename(candidate).Length > 0;

    private static bool IsLayerScript(string path) => PathText.IsUnder(path, ScriptFolderPath);
}
