using System.Numerics;

namespace Velt.Engine.Tests;

/// <summary>Reads a generator's quads by unit: four vertices each, upper-left, upper-right, lower-right, lower-left.</summary>
internal static class TextAssert
{
    public static UIVertex[] Quad(TextGenerator generator, int unit) => generator.Vertices.Slice(4 * unit, 4).ToArray();

    /// <summary>All four corners at one point, sampling texture coordinate (0, 0).</summary>
    public static void Empty(TextGenerator generator, int unit, float x, float y)
    {
        foreach (var vertex in Quad(generator, unit))
        {
            Assert.Equal(new Vector3(x, y, 0), vertex.Position);
            Assert.Equal(Vector2.Zero, vertex.Uv);
        }
    }

    public static void Box(TextGenerator generator, int unit, float left, float top, float right, float bottom)
    {
        var quad = Quad(generator, unit);
        Assert.Equal(new Vector3(left, top, 0), quad[0].Position);
        Assert.Equal(new Vector3(right, top, 0), quad[1].Position);
        Assert.Equal(new Vector3(right, bottom, 0), quad[2].Position);
        Assert.Equal(new Vector3(left, bottom, 0), quad[3].Position);
    }

    /// <summary>The unit is <paramref name="glyph"/> with its pen at (<paramref name="penX"/>, <paramref name="baseline"/>), mapped to the glyph's place in the atlas.</summary>
    public static void Glyph(TextGenerator generator, int unit, Glyph glyph, float penX, float baseline)
    {
        Assert.True(glyph.HasInk);
        Box(generator, unit, penX + glyph.MinX, baseline + glyph.MaxY, penX + glyph.MaxX, baseline + glyph.MinY);
        var quad = Quad(generator, unit);
        Assert.Equal(new Vector2(glyph.UvMin.X, glyph.UvMax.Y), quad[0].Uv);
        Assert.Equal(glyph.UvMax, quad[1].Uv);
        Assert.Equal(new Vector2(glyph.UvMax.X, glyph.UvMin.Y), quad[2].Uv);
        Assert.Equal(glyph.UvMin, quad[3].Uv);
    }

    public static Glyph GlyphOf(Font font, char c, int size, FontStyle style = FontStyle.Normal)
    {
        Assert.True(font.TryGetGlyph(c, size, style, out var glyph), $"'{c}' at {size} {style} is in the atlas");
        return glyph;
    }
}
