namespace Velt.Engine;

/// <summary>Facts and settings of the screen the game draws on.</summary>
public static class Display
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Sleep time-out meaning the screen never dims.</summary>
    public const int NeverSleep = -1;

    /// <summary>Sleep time-out meaning the system's own setting.</summary>
    public const int SystemSleepSetting = -2;

    /// <summary>Size in pixels; the window backend sets it, tests may too.</summary>
    public static int Width { get; set; } = DefaultWidth;

    public static int Height { get; set; } = DefaultHeight;

    /// <summary>Seconds without input before the screen dims, or <see cref="NeverSleep"/>, or <see cref="SystemSleepSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSleepSetting;

    /// <summary>When true the screen turns to any of <see cref="AllowedOrientations"/>; otherwise it keeps <see cref="Orientation"/>.</summary>
    public static bool AutoRotate { get; set; }

    public static Orientations Orientation { get; set; } = Orientations.LandscapeLeft;

    public static Orientations AllowedOrientations { get; set; } = Orientations.All;

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        SleepTimeout = SystemSleepSetting;
        AutoRotate = false;
        Orientation = Orientations.LandscapeLeft;
        AllowedOrientations = Orientations.All;
    }
}
