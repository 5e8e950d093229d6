using System.Runtime.InteropServices;

namespace Velt.Engine;

/// <summary>
/// Facts about the machine the game runs on: its model, its operating system, its memory, the user's
/// language, and an identifier of the device that stays the same from run to run, kept in the game's
/// writable directory (made there on first use).
/// </summary>
public static class Device
{
    public const string IdentifierFileName = "device-id";

    private const string ModelFile = "/sys/devices/virtual/dmi/id/product_name";

    private static readonly string s_runIdentifier = Guid.NewGuid().ToString("N");

    /// <summary>The machine's product name as its firmware gives it, or "Desktop" when it gives none.</summary>
    public static string Model
    {
        get
        {
            try
            {
                var name = File.Exists(ModelFile) ? File.ReadAllText(ModelFile).Trim() : "";
                return name.Length > 0 ? name : "Desktop";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "Desktop";
            }
        }
    }

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The memory the process may use, in megabytes.</summary>
    public static long MemoryMegabytes => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    /// <summary>
    /// The user's language as a tag such as "zh-CN" or "sr-Latn", from the locale settings of the
    /// environment in their order of precedence (LANGUAGE, LC_ALL, LC_MESSAGES, LANG); "" when none names one.
    /// </summary>
    public static string Language
    {
        get
        {
            foreach (var variable in s_localeVariables)
            {
                var value = Environment.GetEnvironmentVariable(variable);
                var first = value?.Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (first != null && LocaleTag(first) is { Length: > 0 } tag)
                    return tag;
            }
            return "";
        }
    }

    private static readonly string[] s_localeVariables = ["LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG"];

    // "zh_CN.UTF-8" -> "zh-CN", "sr_RS@latin" -> "sr-Latn-RS"; "C" and "POSIX" name no language.
    private static string LocaleTag(string locale)
    {
        var modifier = locale.IndexOf('@') is var at and >= 0 ? locale[(at + 1)..] : "";
        var name = locale.Split('@')[0].Split('.')[0];
        if (name is "" or "C" or "POSIX")
            return "";
        var parts = name.Split('_', '-');
        var script = modifier == "latin" ? "Latn" : "";
        return string.Join('-', new[] { parts[0].ToLowerInvariant(), script }.Concat(parts.Skip(1)).Where(part => part.Length > 0));
    }

    /// <summary>
    /// A random identifier made once and kept under <see cref="App.PersistentDataPath"/>; a file that does
    /// not hold one is replaced, and a directory that cannot be written gives an identifier for this run only.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            var path = Path.Combine(App.PersistentDataPath, IdentifierFileName);
            try
            {
                if (File.Exists(path) && Guid.TryParseExact(File.ReadAllText(path).Trim(), "N", out var kept))
                    return kept.ToString("N");
                var made = Guid.NewGuid().ToString("N");
                Directory.CreateDirectory(App.PersistentDataPath);
                File.WriteAllText(path, made);
                return made;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"the device identifier cannot be kept in {path}: {e.Message}");
                return s_runIdentifier;
            }
        }
    }
}
