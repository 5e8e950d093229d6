using System.Text;

namespace Velt.Cli.Pack;

/// <summary>
/// What the package on disk was last written from, kept in the pack cache: a signature of every file
/// of the game folder (path, size, time of last change) with the tools that packed it, a signature of
/// the package's contents, the package file's own size and time, and its number of bundles. When the
/// folder's signature and the package file still match, a pack has nothing to do.
/// </summary>
internal sealed record PackageStamp(string Sources, string Contents, string Package, int Bundles)
{
    /// <summary>The signature of a game folder's files; anything added, removed, renamed or touched changes it.</summary>
    public static string SourcesOf(string gameFolder, string tools)
    {
        // Plain arrays: this runs on every velt run of a folder, before anything else is warm.
        var annotations = Path.Combine(gameFolder, ViewAnnotationsFile.Folder) + Path.DirectorySeparatorChar;
        var files = Array.FindAll(Directory.GetFiles(gameFolder, "*", SearchOption.AllDirectories),
            file => !file.StartsWith(annotations, StringComparison.Ordinal));
        var relative = new string[files.Length];
        for (var i = 0; i < files.Length; i++)
            relative[i] = Path.GetRelativePath(gameFolder, files[i]).Replace('\\', '/');
        Array.Sort(relative, files, StringComparer.Ordinal);
        var text = new StringBuilder(tools).Append('\n');
        for (var i = 0; i < files.Length; i++)
            text.Append(relative[i]).Append('|').Append(PackCache.FileIdentity(files[i])).Append('\n');
        return PackCache.Hash(text.ToString());
    }

    public static PackageStamp? Parse(string text)
    {
        var lines = text.Split('\n');
        return lines.Length == 4 && int.TryParse(lines[3], out var bundles) ? new PackageStamp(lines[0], lines[1], lines[2], bundles) : null;
    }

    public string Text => string.Join('\n', Sources, Contents, Package, Bundles);
}
