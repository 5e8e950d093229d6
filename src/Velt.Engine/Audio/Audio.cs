namespace Velt.Engine;

/// <summary>Where sound goes: a window sets its device's output; without one, voices only keep time.</summary>
public static class Audio
{
    private static readonly AudioOutput s_headless = new();

    public static AudioOutput Output { get; set; } = s_headless;

    internal static void Reset() => Output = s_headless;
}
