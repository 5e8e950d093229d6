using Velt.Engine;

namespace Velt.Cli.Pack;

/// <summary>
/// Finds the assets under "RawAssets" and their kinds by file name: "*.asset.json" is a data asset, "*.skeleton.json" a skeleton,
/// other "*.json" an object template, "*.wav" and "*.ogg" audio, "*.ttf" a font, images a texture
/// and a sprite of it, anything else a text asset. A folder holding <see cref="SpriteSettings.PackMarker"/>
/// is a sprite pack, and sprite settings files are read with their images; a sprite sheet description
/// beside a pack makes a sheet of it (<see cref="SpriteSheetMaker"/>). Hidden files (a leading dot) are left out.
/// </summary>
internal static class SourceScanner
{
    /// <summary>A skeleton, named like the sprite pack folder beside it so both share one bundle.</summary>
    private const string SkeletonSuffix = ".skeleton.json";

    public static List<SourceAsset> Scan(string gameFolder, List<PackError> errors)
    {
        var root = Path.Combine(gameFolder, BundleNaming.RawAssetsDirectory);
        var found = new List<SourceAsset>();
        if (!Directory.Exists(root))
            return found;
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (File: f, Relative: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .Where(f => !f.Relative.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal)
            .ToList();
        var settings = new SpriteSettings(root, files.Select(f => f.Relative), errors);
        foreach (var (file, relative) in files)
        {
            var sourceName = SourceName(relative);
            if (SpriteSettings.IsSettingsFile(relative))
                continue;
            if (SpriteSheetMaker.IsDescription(relative))
            {
                var sheetPack = settings.PackOf(relative[..^SpriteSheetMaker.Suffix.Length] + "/");
                var images = files.Select(f => f.Relative).Where(r => sheetPack != null && settings.PackOf(r) == sheetPack && IsImage(r)).ToList();
                found.AddRange(SpriteSheetMaker.Make(file, relative, sheetPack, images, settings, errors));
                continue;
            }
            var (kind, extension) = KindOf(relative);
            var resourcePath = relative[..^extension.Length];
            var pack = settings.PackOf(relative);
            if (kind == AssetKinds.Texture)
            {
                found.AddRange(Image(file, relative, resourcePath, pack, settings));
                continue;
            }
            if (pack != null)
            {
                errors.Add(new PackError(sourceName, $"the sprite pack {pack} holds only images"));
                continue;
            }
            found.Add(new SourceAsset(resourcePath, file, sourceName, kind, BundleNaming.BundleName(resourcePath), BundleNaming.AssetName(resourcePath)));
        }
        return found;
    }

    public static string SourceName(string relative) => $"{BundleNaming.RawAssetsDirectory}/{relative}";

    /// <summary>
    /// An image becomes a texture and a sprite of it, both named after the file: in its own bundle, or in
    /// its pack's bundle. The sprite is stored as the texture's path with its settings, so the texture is stored once.
    /// </summary>
    private static IEnumerable<SourceAsset> Image(string file, string relative, string resourcePath, string? pack, SpriteSettings settings)
    {
        var bundle = BundleNaming.BundleName(pack ?? resourcePath);
        var name = BundleNaming.AssetName(resourcePath);
        yield return new SourceAsset(resourcePath, file, SourceName(relative), AssetKinds.Texture, bundle, name);
        if (settings.For(relative, pack) is not var (values, settingsFiles))
            yield break;
        // Problems of a sprite lie in its settings more likely than in its image, which has an asset of its own.
        var named = settingsFiles.Length > 0 ? settingsFiles[^1] : relative;
        yield return new SourceAsset(resourcePath, file, SourceName(named), AssetKinds.Sprite, bundle, name)
        {
            InputFiles = [file, .. settingsFiles.Select(settings.FullPath)],
            Made = SpriteFile.Encode(resourcePath, values),
        };
    }

    public static bool IsImage(string name) => Path.GetExtension(name).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";

    private static (string Kind, string Extension) KindOf(string relative)
    {
        var name = relative[(relative.LastIndexOf('/') + 1)..];
        if (name.EndsWith(".asset.json", StringComparison.OrdinalIgnoreCase))
            return (AssetKinds.Data, name[^".asset.json".Length..]);
        if (name.EndsWith(SkeletonSuffix, StringComparison.OrdinalIgnoreCase))
            return (AssetKinds.Skeleton, name[^SkeletonSuffix.Length..]);
        var extension = Path.GetExtension(name);
        var kind = extension.ToLowerInvariant() switch
        {
            ".json" => AssetKinds.Template,
            ".wav" or ".ogg" => AssetKinds.Audio,
            _ when IsImage(name) => AssetKinds.Texture,
            ".ttf" => AssetKinds.Font,
            _ => AssetKinds.Text,
        };
        return (kind, extension);
    }
}
