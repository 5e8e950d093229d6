namespace Velt.Cli.Checks;

/// <summary>
/// Checks of the paths a command is given, made before any work starts, so that a path the command
/// could not use costs one line at once instead of a failure after the game has run. Each gives null
/// when the path will do, or the problem in a few words.
/// </summary>
internal static class PathChecks
{
    /// <summary>A directory that exists or can be made, and in which files can be written.</summary>
    public static string? WritableDirectory(string path)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full))
            return $"{path} is a file, so it cannot be a directory";
        return FolderProblem(full) is { } problem ? $"{path} cannot be a directory: {problem}" : null;
    }

    /// <summary>A file with the extension <paramref name="extension"/> that can be written, replacing one that is there; its folder may still have to be made.</summary>
    public static string? WritableFile(string path, string extension)
    {
        if (!path.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            return $"{path} does not end in {extension}";
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
            return $"{path} is a directory";
        if (File.Exists(full))
            return CanOpenForWriting(full) ? null : $"{path} cannot be written";
        return FolderProblem(Path.GetDirectoryName(full)!) is { } problem ? $"{path} cannot be written: {problem}" : null;
    }

    /// <summary>Why <paramref name="folder"/> cannot be made or written in, found at the nearest part of it that is there.</summary>
    private static string? FolderProblem(string folder)
    {
        var existing = folder;
        while (!Directory.Exists(existing))
        {
            if (File.Exists(existing))
                return $"{existing} is a file";
            existing = Path.GetDirectoryName(existing)!;
        }
        return CanMakeFileIn(existing) ? null : $"no file can be made in {existing}";
    }

    private static bool CanMakeFileIn(string folder)
    {
        try
        {
            var probe = Path.Combine(folder, $".velt-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool CanOpenForWriting(string file)
    {
        try
        {
            using (new FileStream(file, FileMode.Open, FileAccess.Write))
                return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
