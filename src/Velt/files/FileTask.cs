namespace Velt;

/// <summary>What the copy and delete tasks share: how they look at a source and the records they fail with.</summary>
internal static class FileTask
{
    /// <summary>True for a file, false for a directory, null when there is nothing at the path.</summary>
    public static bool? IsFile(string path) =>
        File.Exists(path) ? true : Directory.Exists(path) ? false : null;

    /// <summary>A task failure: domain 0, code -1.</summary>
    public static Error Failure(string description) => new() { Domain = 0, Code = -1, Description = description };

    public static Error NotExist(string rawPath) => Failure(rawPath + " is not exist!");
}
