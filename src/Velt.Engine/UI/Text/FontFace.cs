using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Velt.Engine;

/// <summary>One face of a TrueType file: its metrics in font units and its glyph outlines.</summary>
internal sealed unsafe class FontFace
{
    private readonly stbtt_fontinfo m_info;
    private readonly float m_scalePerPixel;
    private readonly int m_ascent;
    private readonly int m_descent;
    private readonly int m_lineGap;
    private readonly Dictionary<(int Left, int Right), int> m_kerning = [];

    public FontFace(byte[] data, string fontName)
    {
        var offset = FontFileCheck.FirstFaceOffset(data, fontName);
        m_info = CreateFont(data, offset)
            ?? throw new InvalidDataException($"font '{fontName}' cannot be read: the font reader refused it");
        m_scalePerPixel = stbtt_ScaleForMappingEmToPixels(m_info, 1f);
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(m_info, &ascent, &descent, &lineGap);
        m_ascent = ascent;
        m_descent = descent;
        m_lineGap = lineGap;
    }

    /// <summary>Font units to pixels at <paramref name="pixelSize"/> pixels per em.</summary>
    public float Scale(int pixelSize) => m_scalePerPixel * pixelSize;

    public FontMetrics Metrics(int pixelSize)
    {
        var scale = Scale(pixelSize);
        return new FontMetrics(m_ascent * scale, -m_descent * scale, m_lineGap * scale);
    }

    /// <summary>The glyph drawn for <paramref name="codepoint"/>; 0, the font's missing-glyph box, when it has none.</summary>
    public int GlyphIndex(int codepoint) => stbtt_FindGlyphIndex(m_info, codepoint);

    public float Advance(int glyph, int pixelSize)
    {
        int advance, leftBearing;
        stbtt_GetGlyphHMetrics(m_info, glyph, &advance, &leftBearing);
        return advance * Scale(pixelSize);
    }

    public float Kerning(int leftGlyph, int rightGlyph, int pixelSize)
    {
        // Pair look-ups walk the font's tables; text repeats its pairs a lot.
        if (!m_kerning.TryGetValue((leftGlyph, rightGlyph), out var units))
            m_kerning[(leftGlyph, rightGlyph)] = units = stbtt_GetGlyphKernAdvance(m_info, leftGlyph, rightGlyph);
        return units * Scale(pixelSize);
    }

    /// <summary>The glyph's coverage bitmap, one byte a pixel, rows top first; its box has y down from the baseline.</summary>
    public GlyphBitmap Rasterise(int glyph, int pixelSize)
    {
        var scale = Scale(pixelSize);
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(m_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        var width = x1 - x0;
        var height = y1 - y0;
        if (width <= 0 || height <= 0)
            return GlyphBitmap.Empty;

        var pixels = new byte[width * height];
        fixed (byte* output = pixels)
            stbtt_MakeGlyphBitmap(m_info, output, width, height, width, scale, scale, glyph);
        return new GlyphBitmap(pixels, width, height, x0, y0);
    }
}
