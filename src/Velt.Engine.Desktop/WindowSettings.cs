namespace Velt.Engine.Desktop;

/// <summary>How the desktop window opens. Sizes are in screen units; a high-DPI screen draws more pixels in them.</summary>
public sealed record WindowSettings(string Title, int Width = Display.DefaultWidth, int Height = Display.DefaultHeight)
{
    public bool Resizable { get; init; } = true;

    public bool HighDpi { get; init; } = true;

    /// <summary>Whether to open a sound device; without one, voices keep time silently.</summary>
    public bool Sound { get; init; } = true;
}
