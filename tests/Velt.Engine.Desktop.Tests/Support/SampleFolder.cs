/*
 * Parses a sample's templates and passes itself as their resolver, so references met in parsing
 * can come back through Resolve. Fonts and sprites are loaded on first request and kept, so
 * templates from one instance share them. Templates themselves are parsed anew on each call.
 */
using System.Numerics;
using System.Text.Json;

namespace Velt.Engine.Desktop.Tests;

/// <summary>
/// The committed sample games, copied beside the tests. Their templates are read straight from
/// "RawAssets": fonts from the .ttf files and sprites from the images (with the nine-slice border of
/// a ".sprite.json"), as the packer makes them.
/// </summary>
public sealed class SampleFolder(string name) : IAssetResolver
{
    private readonly string m_rawAssets = Path.Combine(AppContext.BaseDirectory, "Samples", name, "RawAssets");
    private readonly Dictionary<string, Asset> m_loaded = new(StringComparer.Ordinal);

    public ObjectTemplate Template(string resourcePath) =>
        ObjectTemplate.Parse(Path.GetFileName(resourcePath), File.ReadAllBytes(FileOf(resourcePath, ".json")), resourcePath + ".json", this);

    public Asset? Resolve(string resourcePath, Type assetType)
    {
        // The key is the path alone, so the first request's type picks the loader: a path first
        // loaded as a sprite gives null when later asked for as a Font. A missing file throws and
        // caches nothing.
        if (!m_loaded.TryGetValue(resourcePath, out var asset))
            m_loaded[resourcePath] = asset = assetType == typeof(Font) ? LoadFont(resourcePath) : LoadSprite(resourcePath);
        return assetType.IsInstanceOfType(asset) ? asset : null;
    }

    private Font LoadFont(string resourcePath) => new(Path.GetFileName(resourcePath), File.ReadAllBytes(FileOf(resourcePath, ".ttf")));

    private Sprite LoadSprite(string resourcePath)
    {
        var file = FileOf(resourcePath, ".png");
        var texture = Texture.Decode(File.ReadAllBytes(file), Path.GetFileName(resourcePath));
        var border = default(SpriteBorder);
        // The settings name keeps the image's extension: "Images/Box" reads Box.png, then
        // Box.png.sprite.json. When present, its "border" needs at least four numbers, passed on
        // in file order.
        if (File.Exists(file + ".sprite.json"))
        {
            using var settings = JsonDocument.Parse(File.ReadAllBytes(file + ".sprite.json"));
            var sides = settings.RootElement.GetProperty("border").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            border = new SpriteBorder(sides[0], sides[1], sides[2], sides[3]);
        }
        return new Sprite(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Vector2(0.5f), border: border, name: texture.Name);
    }

    private string FileOf(string resourcePath, string extension) => Path.Combine(m_rawAssets, resourcePath + extension);
}
