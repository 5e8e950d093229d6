using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velt.Engine;

namespace Velt.Cli.Pack;

/// <summary>What a built bundle was built from, and the bundles it needs.</summary>
internal sealed record BundleStamp(string Inputs, string[] Dependencies);

/// <summary>
/// Built bundles kept between packs, each with a stamp of its inputs: its source files and settings files (path, size,
/// time of last change), the engine and tools that built it and, for bundles that refer to other
/// assets, the list of every asset of the game. A bundle whose stamp matches is not built again, unless
/// it was written in a bundle format older than the engine's.
/// </summary>
internal sealed class PackCache(string folder)
{
    private string Bundles => Path.Combine(folder, "bundles");

    public string BundleFile(string bundleName) => Path.Combine(Bundles, Uri.EscapeDataString(bundleName));

    private string StampFile(string bundleName) => BundleFile(bundleName) + ".stamp";

    private string PackageStampFile => Path.Combine(folder, "package.stamp");

    /// <summary>The stamp of the package last written, or null when there is none or the package file is not that one any more.</summary>
    public PackageStamp? PackageStampOf(string packagePath)
    {
        try
        {
            return File.Exists(packagePath) && PackageStamp.Parse(File.ReadAllText(PackageStampFile)) is { } stamp && stamp.Package == FileIdentity(packagePath)
                ? stamp
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void StorePackageStamp(PackageStamp stamp)
    {
        Directory.CreateDirectory(folder);
        WriteReplacing(PackageStampFile, Encoding.UTF8.GetBytes(stamp.Text));
    }

    /// <summary>A file's size and time of last change: a new text whenever its bytes may have changed.</summary>
    public static string FileIdentity(string file)
    {
        var info = new FileInfo(file);
        return $"{info.Length}|{info.LastWriteTimeUtc.Ticks}";
    }

    /// <summary>The stamp of an earlier build whose inputs were <paramref name="inputs"/>, or null when it must be built again.</summary>
    public BundleStamp? Find(string bundleName, string inputs)
    {
        try
        {
            if (!File.Exists(BundleFile(bundleName)) || !InCurrentFormat(BundleFile(bundleName)))
                return null;
            var stamp = JsonSerializer.Deserialize(File.ReadAllBytes(StampFile(bundleName)), PackJson.Default.BundleStamp);
            return stamp?.Inputs == inputs ? stamp : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps a freshly built bundle; the stamp is written last, so a pack stopped in between builds it again.</summary>
    public void Store(string bundleName, byte[] bundle, BundleStamp stamp)
    {
        Directory.CreateDirectory(Bundles);
        File.Delete(StampFile(bundleName));
        WriteReplacing(BundleFile(bundleName), bundle);
        WriteReplacing(StampFile(bundleName), JsonSerializer.SerializeToUtf8Bytes(stamp, PackJson.Default.BundleStamp));
    }

    private static bool InCurrentFormat(string bundleFile)
    {
        Span<byte> header = stackalloc byte[16];
        using var file = File.OpenRead(bundleFile);
        return AssetBundleWriter.WritesFormatOf(header[..file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false)]);
    }

    public static string Inputs(IEnumerable<SourceAsset> sources, string tools, string? catalog)
    {
        var text = new StringBuilder().Append(tools).Append('\n').Append(catalog).Append('\n');
        foreach (var source in sources)
        {
            text.Append(source.SourceName).Append('|').Append(source.Kind);
            foreach (var file in source.InputFiles)
                text.Append('|').Append(Path.GetFileName(file)).Append('|').Append(FileIdentity(file));
            text.Append('\n');
        }
        return Hash(text.ToString());
    }

    public static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static void WriteReplacing(string path, byte[] bytes)
    {
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
