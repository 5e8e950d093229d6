using Velt.Engine;

namespace Velt;

/// <summary>Simple answers about the device and the application, read from the engine's platform facts.</summary>
public static class DeviceUtil
{
    /// <summary>What the desktop build calls its kind of device.</summary>
    public const string DesktopDeviceType = "Desktop";

    public static bool NetAvailable => Network.Reachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Network.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static string GetSystemLanguage => LanguageName(Device.Language);

    /// <summary>An identifier of this device that stays the same from run to run.</summary>
    public static string UUID => Device.UniqueIdentifier;

    public static string DeviceModel => Device.Model;

    /// <summary>The application's version text, the same as <see cref="Version"/>.</summary>
    public static string SystemVersion => App.Version;

    public static string Version => App.Version;

    public static string BundleIdentifier => App.Identifier;

    public static string DeviceType => DesktopDeviceType;

    public static bool IsIOS => false;

    public static bool IsAndroid => false;

    /// <summary>The operating system's own description, such as "Ubuntu 24.04.1 LTS".</summary>
    public static string OperatingSystem => Device.OperatingSystem;

    /// <summary>The memory the game may use, in megabytes.</summary>
    public static long MemorySize => Device.MemoryMegabytes;

    /// <summary>The name of a language tag ("zh-TW") in the list scripts know; Chinese by its script where the tag says it.</summary>
    internal static string LanguageName(string tag)
    {
        var parts = tag.Split('-');
        if (parts[0] == "zh")
            return ChineseName(parts.Skip(1));
        return s_names.TryGetValue(parts[0], out var name) ? name : "Unknown";
    }

    private static string ChineseName(IEnumerable<string> scriptAndRegion)
    {
        foreach (var part in scriptAndRegion)
        {
            switch (part)
            {
                case "Hans" or "CN" or "SG":
                    return "ChineseSimplified";
                case "Hant" or "TW" or "HK" or "MO":
                    return "ChineseTraditional";
            }
        }
        return "Chinese";
    }

    private static readonly Dictionary<string, string> s_names = new()
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic", ["id"] = "Indonesian",
        ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian",
        ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese",
        ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };
}
