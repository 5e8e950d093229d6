using System.Text.Json;
using Velt.Engine;
using Velt.Lua;

namespace Velt;

/// <summary>
/// The game's display texts: key (compared in lower case) to text, loaded on the first lookup from
/// "Lang/lang.json" and "Lang/lang_extra.json" through <see cref="FileUtils"/>. Main thread only.
/// </summary>
public class Lang
{
    public const string MainFile = "Lang/lang.json";
    public const string ExtraFile = "Lang/lang_extra.json";

    private static Lang? s_instance;

    // Keys (lower case) already warned about since the table was loaded: a lookup in a loop warns once.
    private static readonly HashSet<string> s_missingKeys = new(StringComparer.Ordinal);

    private List<string> lang = new();
    private readonly Dictionary<string, string> m_langDict = new(StringComparer.Ordinal);

    /// <summary>
    /// The text of <paramref name="key"/>; the empty string for a null, empty or unknown key. An unknown
    /// key is logged, once per key.
    /// </summary>
    public static string Get(string? key)
    {
        if (Find(key, out var text) || string.IsNullOrEmpty(key))
            return text;
        var lowerKey = key.ToLowerInvariant();
        if (s_missingKeys.Add(lowerKey))
            Log.Warning($"Lang: no text for the key \"{lowerKey}\" in {MainFile} or {ExtraFile}");
        return text;
    }

    /// <summary>As <see cref="Get"/> without the warning, for callers that name the place of a missing text themselves.</summary>
    internal static bool Find(string? key, out string text)
    {
        if (s_instance == null)
            Init();
        if (!string.IsNullOrEmpty(key) && s_instance!.m_langDict.TryGetValue(key.ToLowerInvariant(), out var found))
        {
            text = found;
            return true;
        }
        text = string.Empty;
        return false;
    }

    /// <summary>Forgets the table; the next <see cref="Get"/> reads both files again.</summary>
    public static void Unload()
    {
        s_instance?.m_langDict.Clear();
        s_instance = null;
        s_missingKeys.Clear();
    }

    /// <summary>Loads the main file, then adds the extra file's keys the main file does not have.</summary>
    [LuaHide]
    public static void Init()
    {
        s_instance = InitWithName(MainFile) ?? new Lang();
        var extra = InitWithName(ExtraFile);
        if (extra == null)
            return;
        foreach (var (key, text) in extra.m_langDict)
            s_instance.m_langDict.TryAdd(key, text);
    }

    /// <summary>One language file parsed, or null (logged) when it is missing or not a JSON object with a "lang" array of strings.</summary>
    [LuaHide]
    public static Lang? InitWithName(string name)
    {
        var bytes = FileUtils.Instance.GetDataFromFile(name);
        if (bytes == null)
        {
            Log.Warning($"Lang: {name} not found");
            return null;
        }
        try
        {
            var table = new Lang { lang = ReadEntries(bytes) };
            table.ParseEntries();
            return table;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log.Error($"Lang: {name} cannot be read: {e.Message}");
            return null;
        }
    }

    private static List<string> ReadEntries(byte[] bytes)
    {
        using var document = JsonInput.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the file is not a JSON object");
        if (!document.RootElement.TryGetProperty("lang", out var entries) || entries.ValueKind != JsonValueKind.Array)
            throw new FormatException("the member \"lang\" is not an array");
        var list = new List<string>();
        foreach (var entry in entries.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.String)
                throw new FormatException($"an entry of \"lang\" is not a string: {entry.GetRawText()}");
            list.Add(entry.GetString()!);
        }
        return list;
    }

    /// <summary>key=text: the key before the first '=', in lower case; "\n" in the text is a newline; a later key wins.</summary>
    private void ParseEntries()
    {
        foreach (var entry in lang)
        {
            var equals = entry.IndexOf('=');
            if (equals < 0)
                continue;
            m_langDict[entry[..equals].ToLowerInvariant()] = entry[(equals + 1)..].Replace("\\n", "\n");
        }
        lang.Clear();
    }
}
