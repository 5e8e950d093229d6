namespace Velt.Engine;

/// <summary>
/// The texture a font's glyphs are drawn from: one byte of coverage a pixel, rows top first, so
/// texture coordinate (0, 0) is the lower-left pixel. Column 0 and row 0 stay empty, so a quad whose
/// texture coordinates are all (0, 0) draws nothing. The drawing side uploads <see cref="Pixels"/>
/// again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class FontAtlas
{
    /// <summary>Gap between glyphs, so that filtering never samples a neighbour.</summary>
    private const int Padding = 1;

    private readonly List<Shelf> m_shelves = [];
    private byte[] m_pixels;
    private int m_nextShelfTop = Padding;

    internal FontAtlas(int width, int height, int sizeLimit)
    {
        Width = width;
        Height = height;
        SizeLimit = sizeLimit;
        m_pixels = new byte[width * height];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The largest width and height the atlas grows to before it starts over.</summary>
    public int SizeLimit { get; }

    /// <summary>Coverage of every pixel, <see cref="Width"/> bytes a row, the top row first.</summary>
    public ReadOnlySpan<byte> Pixels => m_pixels;

    /// <summary>Changes whenever pixels change: a glyph added, the atlas grown or cleared.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels as white with the coverage as opacity, four bytes a pixel, for uploading as a colour texture.</summary>
    public byte[] ToRgba()
    {
        var rgba = new byte[m_pixels.Length * 4];
        for (var i = 0; i < m_pixels.Length; i++)
        {
            rgba[4 * i] = 255;
            rgba[4 * i + 1] = 255;
            rgba[4 * i + 2] = 255;
            rgba[4 * i + 3] = m_pixels[i];
        }
        return rgba;
    }

    /// <summary>Copies <paramref name="bitmap"/> into free space; false when it does not fit at the current size.</summary>
    internal bool TryPlace(GlyphBitmap bitmap, out int x, out int y)
    {
        if (!TryReserve(bitmap.Width, bitmap.Height, out x, out y))
            return false;
        for (var row = 0; row < bitmap.Height; row++)
            bitmap.Pixels.AsSpan(row * bitmap.Width, bitmap.Width).CopyTo(m_pixels.AsSpan((y + row) * Width + x));
        Version++;
        return true;
    }

    /// <summary>Doubles the shorter side, keeping every glyph where it is; false at the size limit.</summary>
    internal bool TryGrow()
    {
        var width = Width;
        var height = Height;
        if (width <= height && width < SizeLimit)
            width *= 2;
        else if (height < SizeLimit)
            height *= 2;
        else if (width < SizeLimit)
            width *= 2;
        else
            return false;

        var pixels = new byte[width * height];
        for (var row = 0; row < Height; row++)
            m_pixels.AsSpan(row * Width, Width).CopyTo(pixels.AsSpan(row * width));
        m_pixels = pixels;
        Width = width;
        Height = height;
        Version++;
        return true;
    }

    internal void Clear()
    {
        Array.Clear(m_pixels);
        m_shelves.Clear();
        m_nextShelfTop = Padding;
        Version++;
    }

    // Glyphs go in rows ("shelves") as tall as the first glyph of the row; a row takes any glyph not
    // taller than it, and a new row opens below the last one.
    private bool TryReserve(int width, int height, out int x, out int y)
    {
        foreach (var shelf in m_shelves)
        {
            if (height <= shelf.Height && shelf.NextLeft + width + Padding <= Width)
            {
                x = shelf.NextLeft;
                y = shelf.Top;
                shelf.NextLeft += width + Padding;
                return true;
            }
        }

        x = y = 0;
        if (Padding + width + Padding > Width || m_nextShelfTop + height + Padding > Height)
            return false;
        var opened = new Shelf(m_nextShelfTop, height) { NextLeft = Padding + width + Padding };
        m_shelves.Add(opened);
        m_nextShelfTop += height + Padding;
        x = Padding;
        y = opened.Top;
        return true;
    }

    private sealed class Shelf(int top, int height)
    {
        public int Top { get; } = top;
        public int Height { get; } = height;
        public int NextLeft { get; set; }
    }
}
