namespace Velt.Lua.Tests;

/// <summary>A temporary folder of scripts, a lookup searching it, and a fresh state; all gone on dispose.</summary>
public sealed class ScriptFolder : IDisposable
{
    public ScriptFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "velt-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Lookup = new LuaFileLookup();
        Lookup.AddSearchPath(LuaFileLookup.ScriptFolderPath);
        Lookup.AddSearchPath(Root);
        State = new LuaState();
    }

    public string Root { get; }

    public LuaFileLookup Lookup { get; }

    public LuaState State { get; }

    /// <summary>Writes a script under the folder (relative path with '/'), returning its full path.</summary>
    public string Write(string relative, string code)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
        return path;
    }

    public void Dispose()
    {
        State.Dispose();
        if (LuaFileLookup.Current == Lookup)
            LuaFileLookup.Current = null;
        Directory.Delete(Root, true);
    }
}
