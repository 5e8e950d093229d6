namespace Velt.Lua;

/// <summary>
/// Finds scripts for the layer: every script run by name and every required module is asked for here.
/// Subclasses replace <see cref="FindFile"/> and <see cref="ReadFile"/>; the base resolves its search
/// paths against the file system. Constructing a lookup makes it the current one.
/// </summary>
public class LuaFileLookup
{
    /// <summary>The name of the folder that holds the layer's own scripts (beside the assemblies).</summary>
    public const string ScriptFolder = "VeltLua";

    /// <summary>Search path templates in order, without duplicates: folders, or templates with "?" for the module name.</summary>
    protected readonly List<string> searchPaths = new();

    public LuaFileLookup() => Current = this;

    /// <summary>The lookup the layer asks; the last one constructed.</summary>
    public static LuaFileLookup? Current { get; set; }

    /// <summary>Full path of the layer's own script folder, as the build ships it.</summary>
    public static string ScriptFolderPath => Path.Combine(AppContext.BaseDirectory, ScriptFolder);

    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>Adds a search path at the end (or at the front); a path already in the list is left where it is.</summary>
    public void AddSearchPath(string path, bool front = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (searchPaths.Contains(path))
            return;
        if (front)
            searchPaths.Insert(0, path);
        else
            searchPaths.Add(path);
    }

    /// <summary>
    /// The path, as given by the search path that resolves it, of the script <paramref name="fileName"/>
    /// ("App/Main" or "App/Main.lua"); null when no search path resolves it.
    /// </summary>
    public virtual string? FindFile(string fileName)
    {
        if (fileName.Length == 0)
            return "";
        if (Path.IsPathRooted(fileName))
            return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        var module = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        foreach (var searchPath in searchPaths)
        {
            var candidate = Candidate(searchPath, module);
            if (Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>The bytes of the script, or null when it cannot be found or read.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        var path = FindFile(fileName);
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return null;
        return File.ReadAllBytes(path);
    }

    /// <summary>The candidate a search path gives for a module: "?" replaced, or the folder joined with module + ".lua".</summary>
    protected static string Candidate(string searchPath, string module) =>
        searchPath.Contains('?') ? searchPath.Replace("?", module) : Path.Combine(searchPath, module + ".lua");

    /// <summary>Whether a candidate really exists; the base asks the file system.</summary>
    protected virtual bool Exists(string candidate) => File.Exists(candidate);
}
