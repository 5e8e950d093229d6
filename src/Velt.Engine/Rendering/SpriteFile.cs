using System.Numerics;
using System.Text.Json;

namespace Velt.Engine;

/// <summary>
/// A sprite as a bundle stores it, JSON of its texture's resource path and its settings:
/// <c>{"texture": "UI/Panel", "rect": [x, y, width, height], "pivot": [x, y], "pixelsPerUnit": 100, "border": [left, bottom, right, top]}</c>.
/// Only "texture" is required: the rectangle defaults to the whole texture, the pivot to its centre,
/// 100 pixels per unit and no borders. The texture is an asset of its own, so sprites of one image share it.
/// </summary>
public static class SpriteFile
{
    private const string TextureKey = "texture";

    private static readonly string[] s_keys = [TextureKey, "rect", "pivot", "pixelsPerUnit", "border"];

    /// <summary>The keys a sprite's settings may have besides its texture.</summary>
    public static IReadOnlyList<string> SettingKeys => s_keys[1..];

    public static Sprite Decode(AssetSource source)
    {
        try
        {
            using var document = JsonInput.Parse(source.Bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Invalid(source, "it is not an object of sprite settings");
            foreach (var property in root.EnumerateObject())
                if (!s_keys.Contains(property.Name))
                    throw Invalid(source, $"\"{property.Name}\" is no sprite setting; they are {string.Join(", ", s_keys)}");
            if (!root.TryGetProperty(TextureKey, out var path) || path.ValueKind != JsonValueKind.String)
                throw Invalid(source, "it names no \"texture\"");
            var texture = TextureOf(source, path.GetString()!);
            var rectangle = new Rectangle(0, 0, texture.Width, texture.Height);
            if (root.TryGetProperty("rect", out var rect) && Numbers(rect, "rect", 4) is var r)
                rectangle = new Rectangle(r[0], r[1], r[2], r[3]);
            var pivot = new Vector2(0.5f);
            if (root.TryGetProperty("pivot", out var pivotJson) && Numbers(pivotJson, "pivot", 2) is var p)
                pivot = new Vector2(p[0], p[1]);
            var pixelsPerUnit = 100f;
            if (root.TryGetProperty("pixelsPerUnit", out var ppu))
                pixelsPerUnit = Numbers(ppu, "pixelsPerUnit", 1)[0];
            var border = default(SpriteBorder);
            if (root.TryGetProperty("border", out var borderJson) && Numbers(borderJson, "border", 4) is var b)
                border = new SpriteBorder(b[0], b[1], b[2], b[3]);
            return new Sprite(texture, rectangle, pivot, pixelsPerUnit, border, source.Name);
        }
        catch (JsonException e)
        {
            throw Invalid(source, $"it is not valid JSON: {e.Message}");
        }
        catch (FormatException e)
        {
            throw Invalid(source, e.Message);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // The sprite's own checks name it already.
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>The stored form of a sprite of the texture at <paramref name="texturePath"/> with <paramref name="settings"/> (keys of <see cref="SettingKeys"/>).</summary>
    public static byte[] Encode(string texturePath, IEnumerable<KeyValuePair<string, JsonElement>> settings)
    {
        var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString(TextureKey, texturePath);
            foreach (var (key, value) in settings)
            {
                json.WritePropertyName(key);
                value.WriteTo(json);
            }
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static Texture TextureOf(AssetSource source, string path)
    {
        Asset? found;
        try
        {
            found = source.Assets.Resolve(path, typeof(Texture));
        }
        catch (InvalidOperationException e)
        {
            throw Invalid(source, $"its texture {path} cannot be reached: {e.Message}");
        }
        return found as Texture ?? throw Invalid(source, $"there is no texture {path}");
    }

    /// <summary>A number (<paramref name="count"/> 1) or a list of <paramref name="count"/> numbers, each one a float can hold.</summary>
    private static float[] Numbers(JsonElement json, string key, int count)
    {
        if (count == 1 && IsFloat(json))
            return [json.GetSingle()];
        if (count > 1 && json.ValueKind == JsonValueKind.Array && json.GetArrayLength() == count && json.EnumerateArray().All(IsFloat))
            return json.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        throw new FormatException(count == 1 ? $"its \"{key}\" is not a number" : $"its \"{key}\" is not a list of {count} numbers");
    }

    private static bool IsFloat(JsonElement json) => json.ValueKind == JsonValueKind.Number && json.TryGetSingle(out var number) && float.IsFinite(number);

    private static InvalidDataException Invalid(AssetSource source, string problem) => new($"sprite {source.Name}: {problem}");
}
