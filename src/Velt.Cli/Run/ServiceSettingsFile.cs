using System.Text.Json;

namespace Velt.Cli.Run;

/// <summary>
/// The game's "services.json", beside it (in its source folder, or in the folder of its package file):
/// the simulated services' settings by service, as in
/// <c>{"account": {"login": "failure", "failureCode": -3}, "purchase": {"outcome": "pending"}}</c>.
/// Values are texts or whole numbers; which keys and values the services take, the library checks.
/// </summary>
internal static class ServiceSettingsFile
{
    public const string FileName = "services.json";

    private const int MaximumBytes = 64 * 1024;

    /// <summary>Where the game's file would be.</summary>
    public static string PathFor(RunnableGame game) =>
        Path.Combine(game.SourceFolder ?? Path.GetDirectoryName(Path.GetFullPath(game.PackagePath))!, FileName);

    /// <summary>The settings as "service.key" and value, in the file's order; null with the reason when the file is damaged.</summary>
    public static List<(string Key, string Value)>? Parse(ReadOnlySpan<byte> json, out string problem)
    {
        problem = "";
        if (json.Length > MaximumBytes)
        {
            problem = $"is {json.Length} bytes; a settings file holds at most {MaximumBytes}";
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return Refuse(out problem, "holds no object of services");
            var settings = new List<(string, string)>();
            foreach (var service in document.RootElement.EnumerateObject())
            {
                if (service.Value.ValueKind != JsonValueKind.Object)
                    return Refuse(out problem, $"\"{service.Name}\" holds no object of settings");
                foreach (var setting in service.Value.EnumerateObject())
                {
                    var key = $"{service.Name}.{setting.Name}";
                    if (Text(setting.Value) is not { } value)
                        return Refuse(out problem, $"{key} holds {setting.Value.ValueKind.ToString().ToLowerInvariant()}, not a text or a whole number");
                    settings.Add((key, value));
                }
            }
            return settings;
        }
        catch (JsonException e)
        {
            return Refuse(out problem, $"is not JSON: {e.Message}");
        }
        catch (InvalidOperationException e)
        {
            // A text whose escapes or bytes do not make UTF-8.
            return Refuse(out problem, $"is not JSON: {e.Message}");
        }
    }

    private static string? Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number when value.TryGetInt32(out var number) => number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => null,
    };

    private static List<(string, string)>? Refuse(out string problem, string reason)
    {
        problem = reason;
        return null;
    }
}
