namespace Velt;

/// <summary>The error records of the copy and delete tasks: domain 0, code -1.</summary>
internal static class FileTaskError
{
    public static Error Create(string description) => new() { Domain = 0, Code = -1, Description = description };

    public static Error NotExist(string rawPath) => Create(rawPath + " is not exist!");
}
