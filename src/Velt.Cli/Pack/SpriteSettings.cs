using System.Text.Json;
using Velt.Engine;

namespace Velt.Cli.Pack;

/// <summary>
/// The settings of the sprites made from images: a file named like the image plus ".sprite.json"
/// (<c>{"pivot": [0.5, 0], "pixelsPerUnit": 100, "border": [8, 8, 8, 8], "rect": [0, 0, 32, 32]}</c>, every key
/// optional), and for a sprite pack, the folder's "spritepack.json" with settings every sprite of it
/// shares (all but "rect"), which an image's own file overrides. Each settings file is read once.
/// </summary>
internal sealed class SpriteSettings
{
    public const string PackMarker = "spritepack.json";
    public const string Suffix = ".sprite.json";
    private const string RectangleKey = "rect";

    private readonly string m_root;
    private readonly List<PackError> m_errors;
    private readonly HashSet<string> m_files;
    private readonly HashSet<string> m_packs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, JsonElement>?> m_read = new(StringComparer.Ordinal);

    /// <param name="relatives">Every file of "RawAssets", relative to it with forward slashes.</param>
    public SpriteSettings(string root, IEnumerable<string> relatives, List<PackError> errors)
    {
        m_root = root;
        m_errors = errors;
        m_files = relatives.ToHashSet(StringComparer.Ordinal);
        foreach (var relative in m_files.Order(StringComparer.Ordinal))
        {
            if (NameOf(relative) == PackMarker)
            {
                if (FolderOf(relative) is { } folder)
                    m_packs.Add(folder);
                else
                    errors.Add(new PackError(SourceScanner.SourceName(relative), "the RawAssets folder itself cannot be a sprite pack; mark a folder inside it"));
            }
            else if (relative.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase) && !IsImage(relative[..^Suffix.Length]))
                errors.Add(new PackError(SourceScanner.SourceName(relative), $"these sprite settings are for {NameOf(relative[..^Suffix.Length])}, which is no image beside them"));
        }
    }

    public static bool IsSettingsFile(string relative) =>
        NameOf(relative) == PackMarker || relative.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The sprite pack folder <paramref name="relative"/> lies in directly, or null.</summary>
    public string? PackOf(string relative) => FolderOf(relative) is { } folder && m_packs.Contains(folder) ? folder : null;

    public string FullPath(string relative) => Path.Combine(m_root, relative);

    /// <summary>The settings of the image's sprite and the files they came from (pack first); null, with the problem reported, when a file is bad.</summary>
    public (KeyValuePair<string, JsonElement>[] Values, string[] Files)? For(string image, string? pack)
    {
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        var files = new List<string>();
        if (pack != null)
        {
            var marker = $"{pack}/{PackMarker}";
            if (Read(marker, allowsRectangle: false) is not { } shared)
                return null;
            foreach (var (key, value) in shared)
                values[key] = value;
            files.Add(marker);
        }
        var own = image + Suffix;
        if (m_files.Contains(own))
        {
            if (Read(own, allowsRectangle: true) is not { } settings)
                return null;
            foreach (var (key, value) in settings)
                values[key] = value;
            files.Add(own);
        }
        return (values.ToArray(), files.ToArray());
    }

    private Dictionary<string, JsonElement>? Read(string relative, bool allowsRectangle)
    {
        if (m_read.TryGetValue(relative, out var done))
            return done;
        Dictionary<string, JsonElement>? settings = null;
        var allowed = SpriteFile.SettingKeys.Where(k => allowsRectangle || k != RectangleKey).ToArray();
        try
        {
            using var document = JsonInput.Parse(File.ReadAllBytes(FullPath(relative)));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                Fault(relative, $"sprite settings are an object with any of {string.Join(", ", allowed)}");
            else if (root.EnumerateObject().Select(p => p.Name).FirstOrDefault(n => !allowed.Contains(n)) is { } stray)
                Fault(relative, $"\"{stray}\" is no sprite setting here; they are {string.Join(", ", allowed)}");
            else
                settings = root.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            Fault(relative, $"is not valid JSON: {e.Message}");
        }
        m_read[relative] = settings;
        return settings;
    }

    private void Fault(string relative, string problem) => m_errors.Add(new PackError(SourceScanner.SourceName(relative), problem));

    private bool IsImage(string relative) => m_files.Contains(relative) && SourceScanner.IsImage(relative);

    private static string NameOf(string relative) => relative[(relative.LastIndexOf('/') + 1)..];

    private static string? FolderOf(string relative) => relative.LastIndexOf('/') is var slash and > 0 ? relative[..slash] : null;
}
