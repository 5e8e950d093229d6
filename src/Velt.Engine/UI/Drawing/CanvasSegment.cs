using System.Numerics;

namespace Velt.Engine;

/// <summary>One canvas's part of the draw list, kept between frames and rebuilt only when the canvas is dirty.</summary>
internal sealed class CanvasSegment
{
    public DrawList Draws { get; } = new();

    /// <summary>The graphics drawn, in draw order.</summary>
    public List<DrawnGraphic> Drawn { get; } = new();

    /// <summary>The canvas's local-to-screen matrix at the last rebuild.</summary>
    public Matrix4x4? LastBase { get; set; }

    public void Clear()
    {
        Draws.Clear();
        Drawn.Clear();
    }
}
