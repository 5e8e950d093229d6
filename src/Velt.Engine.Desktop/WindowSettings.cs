namespace Velt.Engine.Desktop;

/// <summary>How the desktop window opens. Sizes are in screen units; a high-DPI screen draws more pixels in them.</summary>
public sealed record WindowSettings(string Title, int Width = Display.DefaultWidth, int Height = Display.DefaultHeight)
{
    /// <summary>The smallest side a window is opened with: below it the title bar's buttons no longer fit.</summary>
    public const int MinimumSide = 64;

    /// <summary>The largest side a window is opened with: the most the drawing buffers of common graphics drivers allow, beyond any screen of today.</summary>
    public const int MaximumSide = 8192;

    public bool Resizable { get; init; } = true;

    public bool HighDpi { get; init; } = true;

    /// <summary>Whether to open a sound device; without one, voices keep time silently.</summary>
    public bool Sound { get; init; } = true;
}
