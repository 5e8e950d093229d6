/*
 * Checks the bold and italic forms of a font, both those synthesised from the regular face and
 * those taken from a face added with AddFace. Synthesised styles are measured against the regular
 * 'l' at 32 pixels. An added face is measured against a separate font loaded from the same file,
 * which serves as the reference.
 */
namespace Velt.Engine.Tests;

public sealed class FontStyleTests : EngineTest
{
    [Fact]
    public void Bold_and_italic_are_synthesised_from_the_regular_face()
    {
        var font = TestFonts.Latin();
        font.RasteriseCharacters("l", 32);
        font.RasteriseCharacters("l", 32, FontStyle.Bold);
        font.RasteriseCharacters("l", 32, FontStyle.Italic);
        font.RasteriseCharacters("l", 32, FontStyle.BoldItalic);
        var regular = Glyph(font, FontStyle.Normal);
        var bold = Glyph(font, FontStyle.Bold);
        var italic = Glyph(font, FontStyle.Italic);
        var boldItalic = Glyph(font, FontStyle.BoldItalic);

        // Bold widens strokes by 2 pixels at 32 pixels, and the advance with them.
        Assert.Equal(regular.Advance + 2, bold.Advance, 3);
        Assert.Equal(regular.MaxX + 2, bold.MaxX);
        Assert.True(FontAtlasTests.InkIn(font.Atlas, bold) > FontAtlasTests.InkIn(font.Atlas, regular));
        // Italic leans the top to the right and keeps the advance; the foot stays near the pen.
        Assert.Equal(regular.Advance, italic.Advance, 3);
        // The lean is about a fifth of the height. For a glyph 24 pixels tall, (int)(24 * 0.2) is
        // 4, less 1 for rounding, so the right edge must move by at least 3.
        Assert.True(italic.MaxX >= regular.MaxX + (int)(regular.MaxY * 0.2f) - 1);
        Assert.InRange(italic.MinX, regular.MinX - 1, regular.MinX + 1);
        Assert.Equal(bold.Advance, boldItalic.Advance, 3);
        Assert.True(boldItalic.MaxX > bold.MaxX);
    }

    [Fact]
    public void A_face_added_for_a_style_replaces_its_synthesis()
    {
        var font = TestFonts.Latin();
        // Bold is used before the face is added, so a synthesised result kept from this call would
        // show in the comparisons below.
        font.RasteriseCharacters("A", 32, FontStyle.Bold);
        var synthesised = font.GetAdvance('A', 32, FontStyle.Bold);
        var other = TestFonts.Chinese();

        font.AddFace(FontStyle.Bold, TestFonts.ChineseBytes());

        Assert.True(font.HasFace(FontStyle.Bold));
        Assert.False(font.HasFace(FontStyle.Italic));
        Assert.Equal(other.GetMetrics(32), font.GetMetrics(32, FontStyle.Bold));
        Assert.Equal(other.GetAdvance('A', 32), font.GetAdvance('A', 32, FontStyle.Bold), 3);
        Assert.NotEqual(synthesised, font.GetAdvance('A', 32, FontStyle.Bold));
        // Bold italic slants the bold face rather than thickening the regular one.
        Assert.Equal(other.GetAdvance('A', 32), font.GetAdvance('A', 32, FontStyle.BoldItalic), 3);
        // The Latin file has no such character, so its ink can come only from the added face.
        font.RasteriseCharacters("中", 32, FontStyle.Bold);
        Assert.True(font.TryGetGlyph('中', 32, FontStyle.Bold, out var ideograph) && ideograph.HasInk);
        // The regular face is the one given to the constructor, and AddFace does not accept
        // another for it.
        Assert.Throws<ArgumentException>(() => font.AddFace(FontStyle.Normal, TestFonts.ChineseBytes()));
    }

    /// <summary>
    /// Only looks the glyph up, so 'l' must already be rasterised at 32 pixels in that style;
    /// otherwise the assertion fails here.
    /// </summary>
    private static Glyph Glyph(Font font, FontStyle style)
    {
        Assert.True(font.TryGetGlyph('l', 32, style, out var glyph));
        return glyph;
    }
}
