using System.IO.Compression;
using System.Security.Cryptography;

namespace Velt.Cli.Serve;

/// <summary>One file of a served tree, with the validators a client resumes and revalidates by.</summary>
internal sealed record ServedFile(byte[] Content, string ETag, DateTimeOffset LastModified);

/// <summary>
/// A game's package tree (the entries under "assets/" of its package) held in memory, by the path a
/// client asks for. Requests are looked up by name only, so no request can reach a file outside the tree.
/// </summary>
internal sealed class ServedTree
{
    private const string TreePrefix = "assets/";

    private readonly Dictionary<string, ServedFile> m_files;

    private ServedTree(Dictionary<string, ServedFile> files) => m_files = files;

    public int Count => m_files.Count;

    public static ServedTree Read(string packagePath)
    {
        var files = new Dictionary<string, ServedFile>(StringComparer.Ordinal);
        using var zip = ZipFile.OpenRead(packagePath);
        foreach (var entry in zip.Entries)
        {
            if (!entry.FullName.StartsWith(TreePrefix, StringComparison.Ordinal) || entry.FullName.EndsWith('/'))
                continue;
            using var stream = entry.Open();
            var content = new byte[entry.Length];
            stream.ReadExactly(content);
            // The manifest names files by their MD5, so the tag tells a client the same.
            var tag = "\"" + Convert.ToHexStringLower(MD5.HashData(content)) + "\"";
            var modified = new DateTimeOffset(DateTime.SpecifyKind(entry.LastWriteTime.UtcDateTime, DateTimeKind.Utc));
            files[entry.FullName[TreePrefix.Length..]] = new ServedFile(content, tag, modified);
        }
        return new ServedTree(files);
    }

    public ServedFile? Find(string path) => m_files.GetValueOrDefault(path);
}
