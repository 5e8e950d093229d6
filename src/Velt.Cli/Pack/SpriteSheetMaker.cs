/*
 * Turns a sheet description and its pack's images into two generated assets, a PNG texture and a
 * JSON data asset, which share path, bundle and input files. Make reads the description, settles
 * the names, decodes the images, places them, copies their pixels and encodes both results.
 * Problems collect in one list; decoding and placing start only while it is empty, and its entries
 * are reported against the description. Names, textures and corners are matched by index, so their
 * order must hold through to the JSON, where the index also becomes the sprite's ID.
 */
using System.Text.Json;
using Velt.Engine;

namespace Velt.Cli.Pack;

/// <summary>
/// Sprite sheets for rich text's inline images, made from a sprite pack. A description "X.spritesheet.json"
/// beside the pack folder "X" (<c>{"sprites": ["smile", "fire_0", "fire_1"], "padding": 2}</c>, both optional)
/// packs the listed images of the pack (when none are listed, all of them by name) into one texture "X"
/// and a SpriteAsset "X" that names their rectangles in the listed order, both in the pack's bundle.
/// Transparent padding keeps a sprite's neighbours from bleeding into it when it is drawn scaled.
/// </summary>
internal static class SpriteSheetMaker
{
    public const string Suffix = ".spritesheet.json";
    private const int DefaultPadding = 2;
    private const int MostPadding = 64;
    private const int LargestSide = 4096;
    private static readonly string[] s_keys = ["sprites", "padding"];

    public static bool IsDescription(string relative) => relative.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The sheet's texture and data asset; nothing, with the problems reported, when the description or an image is bad.</summary>
    /// <param name="images">The images of the sprite pack, relative to "RawAssets".</param>
    public static IEnumerable<SourceAsset> Make(string file, string relative, string? pack, IReadOnlyList<string> images, SpriteSettings settings, List<PackError> errors)
    {
        var sourceName = SourceScanner.SourceName(relative);
        var folder = relative[..^Suffix.Length];
        var problems = new List<string>();
        // SourceScanner looks the pack up by this same folder name and passes null when it is not
        // a pack, so null is what ends up here.
        if (pack != folder)
            problems.Add($"it describes a sprite sheet of {folder}, which is no sprite pack beside it (a folder with {SpriteSettings.PackMarker})");
        // Reading goes on after a problem with usable fallbacks, so the name checks below can
        // report theirs in the same run.
        var (listed, padding) = ReadDescription(file, problems);
        var byName = images.ToDictionary(ImageName, StringComparer.Ordinal);
        // A null list means all images in ordinal order, which puts "fire_10" before "fire_2";
        // sprite IDs follow that order.
        var names = listed ?? byName.Keys.Order(StringComparer.Ordinal).ToList();
        foreach (var name in names.Where(n => !byName.ContainsKey(n)).Distinct())
            problems.Add($"the sprite pack {folder} has no image {name}");
        foreach (var name in names.GroupBy(n => n).Where(g => g.Count() > 1))
            problems.Add($"it lists {name.Key} more than once");
        // Place takes the maximum width of the textures, which would throw on an empty list, so an
        // empty sheet has to stop here.
        if (problems.Count == 0 && names.Count == 0)
            problems.Add($"the sprite pack {folder} has no images");
        var textures = new List<Texture>();
        // A failed decode leaves textures shorter than names and the indexes out of step; the
        // problem it adds keeps Place from running on them.
        if (problems.Count == 0)
            foreach (var name in names)
                if (Decode(settings.FullPath(byName[name]), name, problems) is { } texture)
                    textures.Add(texture);
        var placed = problems.Count == 0 ? Place(textures, padding, problems) : null;
        // Null comes either from earlier problems or from Place, which adds one itself, so there
        // is always something to report here.
        if (placed is not var (width, height, corners))
        {
            errors.AddRange(problems.Select(p => new PackError(sourceName, p)));
            return [];
        }

        // A new array is all zero, so whatever no image covers, padding included, stays
        // transparent. At the largest sheet this is 4096 * 4096 * 4 = 67,108,864 bytes, well
        // within an int.
        var pixels = new byte[width * height * 4];
        // Rect holds x, y, width and height. On a sheet 32 high, an image 16 high placed at top 0
        // gets y = 32 - 0 - 16 = 16.
        var sprites = new List<(string Name, int[] Rect)>();
        for (var i = 0; i < textures.Count; i++)
        {
            var (texture, (x, top)) = (textures[i], corners[i]);
            // Copies row by row because the sheet is usually wider than the image. With width 64,
            // x 32 and top 18, row 1 starts at byte ((18 + 1) * 64 + 32) * 4 = 4992.
            for (var row = 0; row < texture.Height; row++)
                texture.Pixels.Slice(row * texture.Width * 4, texture.Width * 4).CopyTo(pixels.AsSpan(((top + row) * width + x) * 4));
            // Sheet rectangles count from the texture's lower-left.
            sprites.Add((names[i], [x, height - top - texture.Height, texture.Width, texture.Height]));
        }
        // Lists the description and each packed image, so a change to any of them rebuilds both
        // assets.
        var inputs = new[] { file }.Concat(names.Select(n => settings.FullPath(byName[n]))).ToArray();
        var bundle = BundleNaming.BundleName(folder);
        var assetName = BundleNaming.AssetName(folder);
        return
        [
            new SourceAsset(folder, file, sourceName, AssetKinds.Texture, bundle, assetName) { InputFiles = inputs, Made = PngEncoder.Encode(width, height, pixels) },
            new SourceAsset(folder, file, sourceName, AssetKinds.Data, bundle, assetName) { InputFiles = inputs, Made = SheetJson(folder, sprites) },
        ];
    }

    private static string ImageName(string relative) => Path.GetFileNameWithoutExtension(relative);

    /// <summary>
    /// Sprites is null when the description gives no usable list. Only malformed JSON becomes a
    /// problem here; a failure to read the file goes on to the caller.
    /// </summary>
    private static (List<string>? Sprites, int Padding) ReadDescription(string file, List<string> problems)
    {
        try
        {
            using var document = JsonInput.Parse(File.ReadAllBytes(file));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("a sprite sheet description is an object with any of \"sprites\" and \"padding\"");
                return (null, DefaultPadding);
            }
            foreach (var property in root.EnumerateObject().Where(p => !s_keys.Contains(p.Name)))
                problems.Add($"\"{property.Name}\" is no sprite sheet setting; they are \"sprites\" and \"padding\"");
            List<string>? sprites = null;
            if (root.TryGetProperty("sprites", out var list))
            {
                if (list.ValueKind == JsonValueKind.Array && list.EnumerateArray().All(s => s.ValueKind == JsonValueKind.String))
                    sprites = list.EnumerateArray().Select(s => s.GetString()!).ToList();
                else
                    problems.Add("its \"sprites\" is not a list of image names");
            }
            var padding = DefaultPadding;
            // A rejected value such as 65 can remain in padding, but the problem added with it
            // keeps Make from placing anything.
            if (root.TryGetProperty("padding", out var paddingJson)
                && !(paddingJson.ValueKind == JsonValueKind.Number && paddingJson.TryGetInt32(out padding) && padding is >= 0 and <= MostPadding))
                problems.Add($"its \"padding\" is not a whole number of pixels from 0 to {MostPadding}");
            return (sprites, padding);
        }
        catch (JsonException e)
        {
            problems.Add($"is not valid JSON: {e.Message}");
            return (null, DefaultPadding);
        }
    }

    private static Texture? Decode(string path, string name, List<string> problems)
    {
        try
        {
            return Texture.Decode(File.ReadAllBytes(path), name);
        }
        catch (InvalidDataException e)
        {
            problems.Add($"its image {name}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Shelves, tallest images first, in the narrowest power-of-two width (up to <see cref="LargestSide"/>)
    /// whose shelves are no taller than it is wide; each image's left and top pixel, in the given order.
    /// </summary>
    private static (int Width, int Height, (int X, int Top)[] Corners)? Place(List<Texture> textures, int padding, List<string> problems)
    {
        // Holds indexes rather than textures, so corners can be filled in the caller's order.
        // Equal heights keep their given order, which makes the layout repeatable.
        var order = Enumerable.Range(0, textures.Count).OrderByDescending(i => textures[i].Height).ThenBy(i => i).ToArray();
        var widest = textures.Max(t => t.Width);
        for (var width = 64; width <= LargestSide; width *= 2)
        {
            // Past this check every image fits on an empty shelf, so starting a new shelf always
            // makes room.
            if (widest > width)
                continue;
            var corners = new (int X, int Top)[textures.Count];
            int x = 0, top = 0, shelf = 0;
            foreach (var i in order)
            {
                var texture = textures[i];
                // x already includes the padding after the previous image. With width 64, padding
                // 2 and three images of 30 x 16, the second lands at x 32 and ends at 62; the
                // third would end at 94, so it opens a shelf at top 0 + 16 + 2 = 18.
                if (x + texture.Width > width)
                {
                    (x, top, shelf) = (0, top + shelf + padding, 0);
                }
                corners[i] = (x, top);
                x += texture.Width + padding;
                shelf = Math.Max(shelf, texture.Height);
            }
            // The last shelf gets no padding below it: the example above gives 18 + 16 = 34. Only
            // the width is a power of two.
            var height = top + shelf;
            if (height <= width)
                return (width, height, corners);
        }
        problems.Add($"its sprites do not fit on a sheet of {LargestSide} x {LargestSide} pixels");
        return null;
    }

    /// <summary>
    /// Refers to the texture by folder, the resource path both assets share, so the two must keep
    /// the same path.
    /// </summary>
    private static byte[] SheetJson(string folder, List<(string Name, int[] Rect)> sprites)
    {
        var stream = new MemoryStream();
        // The writer buffers its output; disposing it flushes the rest into the stream before
        // ToArray reads it.
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("type", "SpriteAsset");
            json.WriteStartObject("fields");
            json.WriteStartObject("texSource");
            json.WriteString("asset", folder);
            json.WriteEndObject();
            json.WriteStartArray("listSpriteInfor");
            for (var i = 0; i < sprites.Count; i++)
            {
                json.WriteStartObject();
                json.WriteNumber("ID", i);
                json.WriteString("name", sprites[i].Name);
                json.WriteStartArray("rect");
                foreach (var value in sprites[i].Rect)
                    json.WriteNumberValue(value);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }
}
