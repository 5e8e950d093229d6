using Velt.Engine;

namespace Velt.Cli.Pack;

/// <summary>
/// Finds the assets under "RawAssets" and their kinds by file name: "*.asset.json" is a data asset,
/// other "*.json" an object template, "*.wav" and "*.ogg" audio, images textures, anything else a
/// text asset. Hidden files (a leading dot) are left out.
/// </summary>
internal static class SourceScanner
{
    private const string TextureKind = "Texture";

    public static List<SourceAsset> Scan(string gameFolder, List<PackError> errors)
    {
        var root = Path.Combine(gameFolder, BundleNaming.RawAssetsDirectory);
        var found = new List<SourceAsset>();
        if (!Directory.Exists(root))
            return found;
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (File: f, Relative: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .Where(f => !f.Relative.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        foreach (var (file, relative) in files)
        {
            var sourceName = $"{BundleNaming.RawAssetsDirectory}/{relative}";
            var (kind, extension) = KindOf(relative);
            if (kind == null)
            {
                errors.Add(new PackError(sourceName, "images are packed as textures, and this build of the engine has no texture asset kind yet"));
                continue;
            }
            var resourcePath = relative[..^extension.Length];
            found.Add(new SourceAsset(resourcePath, file, sourceName, kind, BundleNaming.BundleName(resourcePath), BundleNaming.AssetName(resourcePath)));
        }
        return found;
    }

    private static (string? Kind, string Extension) KindOf(string relative)
    {
        var name = relative[(relative.LastIndexOf('/') + 1)..];
        if (name.EndsWith(".asset.json", StringComparison.OrdinalIgnoreCase))
            return (AssetKinds.Data, name[^".asset.json".Length..]);
        var extension = Path.GetExtension(name);
        var kind = extension.ToLowerInvariant() switch
        {
            ".json" => AssetKinds.Template,
            ".wav" or ".ogg" => AssetKinds.Audio,
            ".png" or ".jpg" or ".jpeg" => AssetKinds.Find(TextureKind)?.Name,
            _ => AssetKinds.Text,
        };
        return (kind, extension);
    }
}
