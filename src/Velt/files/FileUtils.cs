using Velt.Engine;

namespace Velt;

/// <summary>
/// Turns a resource name into a full path through ordered search paths (first hit wins, hits are
/// cached, misses are not), and reads whole files from the package or from disk. Main thread only.
/// </summary>
public class FileUtils
{
    private const int CopyChunkSize = 8192;

    private static FileUtils? s_instance;

    private readonly Dictionary<string, string> m_cachedEntries = new(StringComparer.Ordinal);
    private readonly List<string> m_searchPathArray;

    protected FileUtils() => m_searchPathArray = [App.StreamingAssetsPath];

    public static FileUtils Instance => s_instance ??= new FileUtils();

    /// <summary>The live search list, in lookup order.</summary>
    public List<string> SearchPathArray => m_searchPathArray;

    public void AddSearchPath(string path, bool front = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (front)
        {
            if (m_searchPathArray.Count == 0 || !string.Equals(m_searchPathArray[0], path, StringComparison.Ordinal))
                m_searchPathArray.Insert(0, path);
        }
        else if (m_searchPathArray.Count == 0 || !string.Equals(m_searchPathArray[^1], path, StringComparison.Ordinal))
        {
            m_searchPathArray.Add(path);
        }
    }

    /// <summary>The full path of the first search hit, or the empty string.</summary>
    public string FullPathForFilename(string? path)
    {
        if (path == null)
            return string.Empty;
        // Cache keys hold no backslashes, so a name as given that hits is already normalised.
        if (m_cachedEntries.TryGetValue(path, out var cached))
            return cached;
        var name = PathText.Normalize(path);
        if (!ReferenceEquals(name, path) && m_cachedEntries.TryGetValue(name, out cached))
            return cached;

        if (Path.IsPathRooted(name) || name.Contains(App.StreamingAssetsPath, StringComparison.Ordinal))
        {
            if (!IsFileInSearchPath(name))
                return string.Empty;
            m_cachedEntries[name] = name;
            return name;
        }

        foreach (var searchPath in m_searchPathArray)
        {
            var fullPath = PathText.Join(searchPath, name);
            if (IsFileInSearchPath(fullPath))
            {
                m_cachedEntries[name] = fullPath;
                return fullPath;
            }
        }
        return string.Empty;
    }

    public bool IsFileExists(string fileName) => FullPathForFilename(fileName).Length > 0;

    public bool IsDirectoryExists(string dirPath) => Directory.Exists(dirPath);

    /// <summary>The whole file from the package or from disk, or null when the name resolves nowhere.</summary>
    public byte[]? GetDataFromFile(string path)
    {
        var fullPath = FullPathForFilename(path);
        if (fullPath.Length == 0)
            return null;
        if (fullPath.StartsWith(App.StreamingAssetsPath, StringComparison.Ordinal))
            return ApkReader.Instance.ReadAll(fullPath);
        return File.ReadAllBytes(fullPath);
    }

    public void PurgeCachedEntries() => m_cachedEntries.Clear();

    /// <summary>Copies one file, from the package or the writable tree, into the writable tree.</summary>
    public static void Copy(string? srcPath, string? destPath)
    {
        if (srcPath == null || destPath == null)
        {
            Log.Error("Source path or destination path can not null when copy");
            return;
        }
        if (string.Equals(srcPath, destPath, StringComparison.Ordinal))
        {
            Log.Error(string.Format("Source path and destination path can not same when copy : {0}", srcPath));
            return;
        }
        var writablePath = App.PersistentDataPath;
        if (!destPath.Contains(writablePath, StringComparison.Ordinal))
            destPath = writablePath + "/" + destPath;

        Stream? source;
        if (PathText.IsUnder(srcPath, writablePath))
        {
            if (!File.Exists(srcPath))
            {
                Log.Error(string.Format("Source file not exists persistentDataPath : {0}", srcPath));
                return;
            }
            // Opening the destination truncates it: a destination that resolves to the source would empty it.
            if (PathText.IsSameFile(srcPath, destPath))
            {
                Log.Error(string.Format("Source path and destination path can not same when copy : {0}", srcPath));
                return;
            }
            source = File.OpenRead(srcPath);
        }
        else
        {
            source = ApkReader.Instance.GetInputStream(srcPath);
            if (source == null)
                return;
        }

        using (source)
        using (var destination = new FileStream(destPath, FileMode.Create, FileAccess.Write))
            source.CopyTo(destination, CopyChunkSize);
    }

    public void CreateDirectory(string path)
    {
        if (!Directory.Exists(path))
            Directory.CreateDirectory(path);
    }

    public string GetWritablePath() => App.PersistentDataPath;

    /// <summary>Empties the directory and keeps it.</summary>
    public void CleanDirectory(string dir)
    {
        foreach (var file in Directory.GetFiles(dir))
            File.Delete(file);
        foreach (var subdirectory in Directory.GetDirectories(dir))
        {
            CleanDirectory(subdirectory);
            Directory.Delete(subdirectory);
        }
    }

    public void DeleteDirectory(string dir) => Directory.Delete(dir, recursive: true);

    public void Rename(string oldName, string newName) => File.Move(oldName, newName, overwrite: false);

    /// <summary>Whether a full path names a file: on disk under the writable path, otherwise in the package.</summary>
    protected bool IsFileInSearchPath(string fullPath) =>
        PathText.IsUnder(fullPath, App.PersistentDataPath) ? File.Exists(fullPath) : ApkReader.Instance.Contains(fullPath);

    protected string SubAndroidAssetsPath(string fullPath) => fullPath[App.StreamingAssetsPath.Length..];

    /// <summary>Starts afresh with the engine's current paths, as a new process would.</summary>
    internal static void ForgetInstance() => s_instance = null;
}
