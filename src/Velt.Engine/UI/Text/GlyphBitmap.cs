namespace Velt.Engine;

/// <summary>
/// A glyph's coverage, one byte a pixel, rows top first, placed with its upper-left corner at
/// (<see cref="Left"/>, <see cref="Top"/>) from the pen on the baseline, y down.
/// </summary>
internal readonly record struct GlyphBitmap(byte[] Pixels, int Width, int Height, int Left, int Top)
{
    public static readonly GlyphBitmap Empty = new([], 0, 0, 0, 0);

    public bool IsEmpty => Width == 0 || Height == 0;
}
