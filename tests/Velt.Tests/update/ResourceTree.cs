/*
 * Builds test resource trees whose manifest matches their content, because hashes and sizes are
 * computed from the same strings that get written. A tree can be turned into package entries or
 * written to a directory.
 */
using System.Security.Cryptography;
using System.Text;

namespace Velt.Tests.Update;

/// <summary>A resource tree of a given version: its files and the manifest that describes them by MD5.</summary>
internal sealed class ResourceTree(int version, IReadOnlyDictionary<string, string> files)
{
    public int Version { get; } = version;

    public IReadOnlyDictionary<string, string> Files { get; } = files;

    /// <summary>
    /// Sizes are counted in UTF-8 bytes, not characters; "main v6" gives 7. The manifest does not
    /// list itself.
    /// </summary>
    public string ManifestText =>
        $"version={Version}\ndev=build-{Version}\n"
        + string.Concat(Files.Select(f => $"{f.Key}|{Hash(f.Value)}|{Encoding.UTF8.GetByteCount(f.Value)}\n"));

    public static string Hash(string content) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(content)));

    /// <summary>The tree as package entries under "assets/".</summary>
    public (string Name, string Content)[] PackageEntries() =>
        [.. Files.Select(f => ("assets/" + f.Key, f.Value)), ("assets/manifest.txt", ManifestText)];

    /// <summary>
    /// Files already in the directory but not in this tree are left there, so tests can mix in
    /// stale ones.
    /// </summary>
    public void WriteTo(string directory)
    {
        foreach (var (name, content) in Files)
        {
            var path = Path.Combine(directory, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, content);
        }
        File.WriteAllText(Path.Combine(directory, "manifest.txt"), ManifestText);
    }
}
