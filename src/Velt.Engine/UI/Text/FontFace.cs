using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Velt.Engine;

/// <summary>
/// One face of a TrueType file: its metrics in font units and its glyph outlines. The file is
/// checked before the reader sees it (<see cref="FontFileCheck"/>); what the check cannot bound
/// ahead (glyph indices the character map yields, a glyph's size at a pixel size) is bounded here.
/// </summary>
internal sealed unsafe class FontFace
{
    private readonly stbtt_fontinfo m_info;
    private readonly int m_glyphCount;
    private readonly float m_scalePerPixel;
    private readonly int m_ascent;
    private readonly int m_descent;
    private readonly int m_lineGap;
    private readonly Dictionary<(int Left, int Right), int> m_kerning = [];

    public FontFace(byte[] data, string fontName)
    {
        var file = FontFileCheck.Check(data, fontName);
        m_info = CreateFont(data, file.FaceOffset)
            ?? throw FontFileCheck.Invalid(fontName, "the font reader refused it");
        m_glyphCount = file.GlyphCount;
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
    public int GlyphIndex(int codepoint)
    {
        var glyph = stbtt_FindGlyphIndex(m_info, codepoint);
        return (uint)glyph < (uint)m_glyphCount ? glyph : 0;
    }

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

    /// <summary>
    /// The glyph's coverage bitmap, one byte a pixel, rows top first; its box has y down from the
    /// baseline. Null when the glyph's outline or box at this size is wider or taller than
    /// <paramref name="sizeLimit"/> pixels: no atlas could hold it.
    /// </summary>
    public GlyphBitmap? Rasterise(int glyph, int pixelSize, int sizeLimit)
    {
        var scale = Scale(pixelSize);
        if (!OutlineFits(glyph, scale, sizeLimit))
            return null;
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(m_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        var width = (long)x1 - x0;
        var height = (long)y1 - y0;
        if (width > sizeLimit || height > sizeLimit)
            return null;
        if (width <= 0 || height <= 0)
            return GlyphBitmap.Empty;

        var pixels = new byte[width * height];
        fixed (byte* output = pixels)
            stbtt_MakeGlyphBitmap(m_info, output, (int)width, (int)height, (int)width, scale, scale, glyph);
        return new GlyphBitmap(pixels, (int)width, (int)height, x0, y0);
    }

    /// <summary>
    /// Whether every point of the outline, control points included, lies within a square of
    /// <paramref name="sizeLimit"/> pixels: the rasteriser splits curves by their size in pixels, so a
    /// point far outside the glyph's box would cost without bound even though it is never drawn.
    /// </summary>
    private bool OutlineFits(int glyph, float scale, int sizeLimit)
    {
        stbtt_vertex* vertices;
        var count = stbtt_GetGlyphShape(m_info, glyph, &vertices);
        try
        {
            if (count <= 0)
                return true;
            int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
            for (var i = 0; i < count; i++)
            {
                var vertex = vertices[i];
                // Only curves have a control point; TrueType outlines have no cubic ones.
                var curve = vertex.type == STBTT_vcurve;
                minX = Math.Min(minX, curve ? Math.Min(vertex.x, vertex.cx) : vertex.x);
                maxX = Math.Max(maxX, curve ? Math.Max(vertex.x, vertex.cx) : vertex.x);
                minY = Math.Min(minY, curve ? Math.Min(vertex.y, vertex.cy) : vertex.y);
                maxY = Math.Max(maxY, curve ? Math.Max(vertex.y, vertex.cy) : vertex.y);
            }
            return (maxX - minX) * scale <= sizeLimit && (maxY - minY) * scale <= sizeLimit;
        }
        finally
        {
            stbtt_FreeShape(m_info, vertices);
        }
    }
}
