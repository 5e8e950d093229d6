namespace Velt.Engine;

/// <summary>Application settings and the three paths a game reads and writes.</summary>
public static class App
{
    public const int DefaultTargetFrameRate = 60;

    public const string DefaultVersion = "1.0";

    public const string DefaultIdentifier = "com.velt.game";

    /// <summary>Frames per second the window loop aims at.</summary>
    public static int TargetFrameRate { get; set; } = DefaultTargetFrameRate;

    /// <summary>Whether frames keep running while the window has no focus.</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>The writable directory of the game.</summary>
    public static string PersistentDataPath { get; set; } = DefaultPersistentDataPath();

    /// <summary>Where the package tree of the game lies (read-only for the game).</summary>
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The installed game itself.</summary>
    public static string DataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>The application's version text, as a store would show it.</summary>
    public static string Version { get; set; } = DefaultVersion;

    /// <summary>The application's package identifier.</summary>
    public static string Identifier { get; set; } = DefaultIdentifier;

    /// <summary>
    /// The address of the server the game's resource update comes from, ending in "/" (velt run
    /// --update-url); null when none was given, and the game then does not update.
    /// </summary>
    public static string? UpdateUrl { get; set; }

    public static bool IsPaused { get; internal set; }

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsQuitting { get; internal set; }

    internal static void Reset()
    {
        TargetFrameRate = DefaultTargetFrameRate;
        RunInBackground = false;
        PersistentDataPath = DefaultPersistentDataPath();
        StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        DataPath = AppContext.BaseDirectory;
        Version = DefaultVersion;
        Identifier = DefaultIdentifier;
        UpdateUrl = null;
        IsPaused = false;
        IsFocused = true;
        IsQuitting = false;
    }

    private static string DefaultPersistentDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "velt");
}
