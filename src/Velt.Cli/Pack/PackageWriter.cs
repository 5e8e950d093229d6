using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Velt.Cli.Pack;

/// <summary>
/// Writes the package zip: the package tree under "assets/" with its "manifest.txt", and the first
/// scene as "scene/first.json". It is written to a temporary file beside the target and renamed over
/// it only when whole, so a failed pack leaves the previous package as it was. Each file comes with
/// a text that changes whenever its bytes may have, so the whole package has a stamp that says,
/// without reading or compressing anything, whether the package on disk is still this one.
/// </summary>
internal sealed class PackageWriter
{
    public const string TreeRoot = "assets/";
    public const string ManifestName = "manifest.txt";
    public const string FirstSceneEntry = "scene/first.json";

    private readonly List<(string TreePath, string Identity, Func<byte[]> Read)> m_tree = new();
    private byte[]? m_firstScene;

    /// <summary>Adds a file of the package tree at <paramref name="treePath"/> (relative to "assets/"); <paramref name="identity"/> changes whenever its bytes may.</summary>
    public void Add(string treePath, string identity, Func<byte[]> read) => m_tree.Add((treePath, identity, read));

    /// <summary>Adds a file whose bytes are at hand.</summary>
    public void Add(string treePath, byte[] bytes) => Add(treePath, Convert.ToHexStringLower(SHA256.HashData(bytes)), () => bytes);

    /// <summary>What this package is made of: equal stamps mean equal packages.</summary>
    public string Stamp(GameSettings settings)
    {
        var text = new StringBuilder().Append(settings.Version).Append('|').Append(settings.DevVersion).Append('\n');
        if (m_firstScene != null)
            text.Append(Convert.ToHexStringLower(SHA256.HashData(m_firstScene))).Append('\n');
        foreach (var (treePath, identity, _) in m_tree.OrderBy(f => f.TreePath, StringComparer.Ordinal))
            text.Append(treePath).Append('|').Append(identity).Append('\n');
        return PackCache.Hash(text.ToString());
    }

    public void SetFirstScene(byte[] scene) => m_firstScene = scene;

    public void Write(string packagePath, GameSettings settings)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(packagePath))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(packagePath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var zip = ZipFile.Open(temporary, ZipArchiveMode.Create))
            {
                var lines = new List<ManifestLine>();
                foreach (var (treePath, _, read) in m_tree.OrderBy(f => f.TreePath, StringComparer.Ordinal))
                {
                    var bytes = read();
                    lines.Add(new ManifestLine(treePath, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length));
                    Entry(zip, TreeRoot + treePath, bytes);
                }
                Entry(zip, TreeRoot + ManifestName, ManifestText.Write(settings.Version, settings.DevVersion, lines));
                if (m_firstScene != null)
                    Entry(zip, FirstSceneEntry, m_firstScene);
            }
            File.Move(temporary, packagePath, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private static void Entry(ZipArchive zip, string name, byte[] bytes)
    {
        using var stream = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
        stream.Write(bytes);
    }
}
