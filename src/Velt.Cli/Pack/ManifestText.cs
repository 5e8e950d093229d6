using System.Text;

namespace Velt.Cli.Pack;

/// <summary>One file of the package tree as the resource manifest lists it.</summary>
internal sealed record ManifestLine(string Path, string Hash, long Size);

/// <summary>
/// The package's "manifest.txt". To be replaced by the writer of the framework's Manifest class once
/// it exists; until then this is the whole of the text form: "version=" and the resource version,
/// "devVersion=" and the development version, then "path|md5|size" per file, lines ended by a line feed.
/// </summary>
internal static class ManifestText
{
    public static byte[] Write(int version, string devVersion, IEnumerable<ManifestLine> files)
    {
        var text = new StringBuilder();
        text.Append("version=").Append(version).Append('\n');
        text.Append("devVersion=").Append(devVersion).Append('\n');
        foreach (var file in files.OrderBy(f => f.Path, StringComparer.Ordinal))
            text.Append(file.Path).Append('|').Append(file.Hash).Append('|').Append(file.Size).Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
