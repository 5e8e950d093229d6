/*
 * Turns the settings file into the ServerOptions that GameServer.Start gives the server. Read
 * walks the root object's properties and replaces one option for each, with Text, Users and
 * Seconds checking the values. A fault in the JSON or in a value ends as an InvalidDataException
 * made by Bad, the type Start documents for damaged settings.
 */
using System.Text.Json;
using Velt.Engine;
using Velt.Sfs2x.Server;

namespace Velt.Cli.Serve.Game;

/// <summary>
/// The game's "Server/settings.json": the zone, the users and their passwords (kept in the game's
/// folder, out of the package: "Server" is never packed), whether other names get in as guests, and
/// the reconnection window. Every setting may be left out; a damaged file is an error naming it.
/// </summary>
internal static class GameServerSettings
{
    public const string FileName = "Server/settings.json";

    /// <summary>
    /// Serves only the message about an unknown setting; the switch in Read decides what is
    /// accepted, so a new setting needs an entry in both.
    /// </summary>
    private static readonly string[] s_names = ["zone", "users", "anyUser", "reconnectionSeconds"];

    public static ServerOptions Read(string gameFolder)
    {
        var path = Path.Combine(gameFolder, FileName);
        // A game without the file runs on the defaults of ServerOptions.
        if (!File.Exists(path))
            return new ServerOptions();
        try
        {
            using var document = JsonInput.Parse(File.ReadAllBytes(path));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Bad("it is not a JSON object");
            // Each setting replaces only its own option, so {"zone": "A"} leaves the others at
            // their defaults.
            var options = new ServerOptions();
            foreach (var setting in root.EnumerateObject())
            {
                options = setting.Name switch
                {
                    "zone" => options with { Zone = Text(setting) },
                    "users" => options with { Users = Users(setting.Value) },
                    "anyUser" => options with { AnyUser = setting.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? setting.Value.GetBoolean() : throw Bad("\"anyUser\" must be true or false") },
                    "reconnectionSeconds" => options with { ReconnectionSeconds = Seconds(setting.Value) },
                    _ => throw Bad($"\"{setting.Name}\" is not a setting; there are {string.Join(", ", s_names)}"),
                };
            }
            return options;
        }
        catch (JsonException e)
        {
            // Only parse errors are converted here; exceptions from Bad are of another type and
            // pass through unchanged.
            throw Bad($"it is not valid JSON: {e.Message}");
        }
    }

    private static string Text(JsonProperty setting) =>
        setting.Value.ValueKind == JsonValueKind.String && setting.Value.GetString() is { Length: > 0 } text ? text : throw Bad($"\"{setting.Name}\" must be a text that is not empty");

    private static Dictionary<string, string> Users(JsonElement users)
    {
        if (users.ValueKind != JsonValueKind.Object)
            throw Bad("\"users\" must be an object of names and passwords: {\"alice\": \"secret\"}");
        // Ordinal comparison makes "Alice" and "alice" two users.
        var named = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var user in users.EnumerateObject())
            named[user.Name] = user.Value.ValueKind == JsonValueKind.String ? user.Value.GetString()! : throw Bad($"the password of \"{user.Name}\" must be a text");
        return named;
    }

    /// <summary>
    /// The kind is tested first because TryGetInt16 throws on anything but a number. It returns
    /// false for 1.5 and 32768, and -1 fails the last test.
    /// </summary>
    private static short Seconds(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt16(out var seconds) && seconds >= 0
            ? seconds
            : throw Bad("\"reconnectionSeconds\" must be a whole number from 0 to 32767");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" inside
    /// an expression.
    /// </summary>
    private static InvalidDataException Bad(string problem) => new($"{FileName}: {problem}");
}
