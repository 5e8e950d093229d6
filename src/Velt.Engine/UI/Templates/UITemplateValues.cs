using System.Text.Json;

namespace Velt.Engine;

/// <summary>How templates write the UI's value types: colours and rectangles.</summary>
internal static class UITemplateValues
{
    /// <summary>"#rrggbb", "#rrggbbaa", a colour name, or a list of 3 or 4 channels from 0 to 1.</summary>
    public static Colour Colour(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.String)
            return NamedColours.TryParse(json.GetString(), out var named)
                ? named
                : throw new FormatException("a colour is #rrggbb, #rrggbbaa or a colour name");
        var channels = Numbers(json, "a colour is a text or a list of 3 or 4 channels from 0 to 1", 3, 4);
        return new Colour(channels[0], channels[1], channels[2], channels.Length == 4 ? channels[3] : 1f);
    }

    /// <summary>[x, y, width, height].</summary>
    public static Rectangle Rectangle(JsonElement json)
    {
        var parts = Numbers(json, "a rectangle is a list of 4 numbers: x, y, width, height", 4, 4);
        return new Rectangle(parts[0], parts[1], parts[2], parts[3]);
    }

    private static float[] Numbers(JsonElement json, string expected, int fewest, int most)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() < fewest || json.GetArrayLength() > most
            || json.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
            throw new FormatException(expected);
        return json.EnumerateArray().Select(v => v.GetSingle()).ToArray();
    }
}
