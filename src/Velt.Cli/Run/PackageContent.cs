using System.IO.Compression;

namespace Velt.Cli.Run;

/// <summary>What a package holds, told by the names, checksums and sizes of its entries, so two packs of a game can be told apart without reading them.</summary>
internal static class PackageContent
{
    /// <summary>The package's content in one text; null when there is no readable package.</summary>
    public static string? Of(string packagePath)
    {
        try
        {
            using var zip = ZipFile.OpenRead(packagePath);
            return string.Join('\n', zip.Entries.Select(e => $"{e.FullName}|{e.Crc32}|{e.Length}").Order(StringComparer.Ordinal));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
