namespace Velt;

/// <summary>Path text with forward slashes: joining, and prefix tests that respect directory boundaries.</summary>
internal static class PathText
{
    /// <summary>How the file system compares names: by case only where it tells case apart.</summary>
    public static readonly StringComparison FileComparison =
        OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    public static string Normalize(string path) => path.Replace('\\', '/');

    /// <summary>The absolute form of a path, without a trailing separator, for comparing two paths that may name one file.</summary>
    public static string FullPath(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    public static bool IsSameFile(string first, string second) => string.Equals(FullPath(first), FullPath(second), FileComparison);

    /// <summary>Joins a directory and a relative name with one forward slash.</summary>
    public static string Join(string directory, string name)
    {
        var head = Normalize(directory);
        if (head.Length == 0)
            return name;
        return head.EndsWith('/') ? head + name : head + "/" + name;
    }

    /// <summary>
    /// Whether the path is the directory itself or lies below it. A plain prefix test would take
    /// "/games/demo.zip/assets/a" for a file under "/games/demo".
    /// </summary>
    public static bool IsUnder(string path, string directory)
    {
        var dir = Normalize(directory).TrimEnd('/');
        var text = Normalize(path);
        if (!text.StartsWith(dir, StringComparison.Ordinal))
            return false;
        return text.Length == dir.Length || text[dir.Length] == '/' || dir.Length == 0;
    }

    /// <summary>
    /// Whether a relative name written by someone else would leave the tree it is meant for: empty,
    /// rooted, naming a drive or a stream, or with a ".." segment.
    /// </summary>
    public static bool LeavesTree(ReadOnlySpan<char> name)
    {
        if (name.IsEmpty || name[0] == '/' || name[0] == '\\' || name.IndexOfAny(':', '\0') >= 0)
            return true;
        var dots = name.IndexOf("..", StringComparison.Ordinal);
        while (dots >= 0)
        {
            var before = dots == 0 || name[dots - 1] is '/' or '\\';
            var after = dots + 2 == name.Length || name[dots + 2] is '/' or '\\';
            if (before && after)
                return true;
            var next = name[(dots + 1)..].IndexOf("..", StringComparison.Ordinal);
            dots = next < 0 ? -1 : dots + 1 + next;
        }
        return false;
    }
}
