namespace Velt.Cli.Pack;

/// <summary>
/// Where the loader looks for an asset: the asset at resource path P is in the bundle "rawassets/" +
/// P lower-cased, named after P's last component as written (without an atlas marker), and the bundle
/// file is "assetbundle/" + the bundle name; the dependency manifest is the bundle "assetbundle".
/// </summary>
internal static class BundleNaming
{
    public const string AssetBundleDirectory = "assetbundle";
    public const string RawAssetsDirectory = "RawAssets";
    public const string AtlasMarker = "!Altas";

    public static string BundleName(string resourcePath) =>
        $"{RawAssetsDirectory.ToLowerInvariant()}/{resourcePath.Replace('\\', '/').ToLowerInvariant()}";

    public static string AssetName(string resourcePath)
    {
        var last = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
        return last.Replace(AtlasMarker, "", StringComparison.Ordinal);
    }

    /// <summary>The bundle file's path in the package tree.</summary>
    public static string TreePath(string bundleName) => $"{AssetBundleDirectory}/{bundleName.ToLowerInvariant()}";

    public static string ManifestBundleName => AssetBundleDirectory;
}
