/*
 * Reads and checks the settings of a game folder. Read throws a PackException at the first fault,
 * which Packer.Run catches and reports, so no package is written. Text serves the settings that
 * may be left out.
 */
using System.Text.Json;
using Velt.Engine;

namespace Velt.Cli.Pack;

/// <summary>
/// The game's "game.json": <c>{"version": 3, "devVersion": "1.0.3", "firstScene": "Scenes/Main.json"}</c>;
/// the resource version is required, the development version defaults to empty, the first scene is optional.
/// </summary>
internal sealed record GameSettings(int Version, string DevVersion, string? FirstScene)
{
    public const string FileName = "game.json";

    public static GameSettings Read(string gameFolder)
    {
        var path = Path.Combine(gameFolder, FileName);
        // A failed read would reach Packer.Run as an IOException and be reported against the
        // package instead of game.json.
        if (!File.Exists(path))
            throw new PackException(new PackError(FileName, "there is no such file; it gives the resource version"));
        try
        {
            using var document = JsonInput.Parse(File.ReadAllBytes(path));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new PackException(new PackError(FileName, "it is not a JSON object"));
            // Matching is exact, so a slip such as "firstscene" stops the pack instead of being
            // ignored.
            foreach (var property in root.EnumerateObject())
                if (property.Name is not ("version" or "devVersion" or "firstScene"))
                    throw new PackException(new PackError(FileName, $"\"{property.Name}\" is not a setting; there are version, devVersion and firstScene"));
            // The kind is tested before TryGetInt32, which throws on anything but a number; "3",
            // 3.5 and 2147483648 are all refused.
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var number) || number < 0)
                throw new PackException(new PackError(FileName, "\"version\" must be a whole number of zero or more"));
            return new GameSettings(number, Text(root, "devVersion") ?? "", Text(root, "firstScene"));
        }
        catch (JsonException e)
        {
            throw new PackException(new PackError(FileName, $"it is not valid JSON: {e.Message}"));
        }
    }

    private static string? Text(JsonElement root, string name)
    {
        // An absent setting gives null, but one written as null goes on to be refused.
        if (!root.TryGetProperty(name, out var value))
            return null;
        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new PackException(new PackError(FileName, $"\"{name}\" must be a text"));
    }
}
