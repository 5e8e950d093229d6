using Velt.Engine;

namespace Velt;

/// <summary>
/// SQLite opens files, not zip entries: a database inside the package is copied once to
/// "SQLiteCache/" under the writable directory, and copied again when the entry's size or time differ.
/// </summary>
internal static class PackagedDatabaseCache
{
    public const string CacheFolder = "SQLiteCache";

    /// <summary>The path SQLite can open for a resolved full path: the path itself on disk, or the cached copy of a package entry.</summary>
    public static bool TryLocalPath(string fullPath, out string? localPath, out string failure)
    {
        localPath = null;
        failure = string.Empty;
        if (!fullPath.StartsWith(App.StreamingAssetsPath, StringComparison.Ordinal))
        {
            localPath = fullPath;
            return true;
        }
        var entry = ApkReader.Instance.GetEntry(fullPath);
        if (entry == null)
        {
            failure = "no such package entry";
            return false;
        }
        var cached = PathText.Join(PathText.Join(App.PersistentDataPath, CacheFolder), fullPath[App.StreamingAssetsPath.Length..].TrimStart('/'));
        var stamp = entry.LastWriteTime.UtcDateTime;
        var file = new FileInfo(cached);
        if (file.Exists && file.Length == entry.Length && file.LastWriteTimeUtc == stamp)
        {
            localPath = cached;
            return true;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
            // Written beside and moved in place, so a copy cut short is never opened as the database.
            var partial = cached + ".copy";
            using (var source = ApkReader.Instance.GetInputStream(fullPath)!)
            using (var target = new FileStream(partial, FileMode.Create, FileAccess.Write))
                source.CopyTo(target);
            File.SetLastWriteTimeUtc(partial, stamp);
            File.Move(partial, cached, overwrite: true);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            failure = $"cannot copy the package entry to {cached}: {e.Message}";
            return false;
        }
        localPath = cached;
        return true;
    }
}
