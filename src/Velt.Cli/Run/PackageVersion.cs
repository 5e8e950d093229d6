using System.IO.Compression;

namespace Velt.Cli.Run;

/// <summary>The development version a package's manifest names ("devVersion=" line), which the game shows as its version.</summary>
internal static class PackageVersion
{
    private const string ManifestEntry = "assets/manifest.txt";
    private const string Prefix = "devVersion=";

    /// <summary>The version text, or null when the package or its manifest names none.</summary>
    public static string? Read(string packagePath)
    {
        try
        {
            using var zip = ZipFile.OpenRead(packagePath);
            using var reader = new StreamReader(zip.GetEntry(ManifestEntry)?.Open() ?? Stream.Null);
            for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
                if (line.StartsWith(Prefix, StringComparison.Ordinal))
                    return line[Prefix.Length..] is { Length: > 0 } version ? version : null;
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
