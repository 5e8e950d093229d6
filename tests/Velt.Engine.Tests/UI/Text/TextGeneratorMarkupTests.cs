/*
 * Checks how TextGenerator reads tags: which ones it interprets, what they do to the text they
 * enclose, and which it leaves as ordinary characters. The units of an interpreted tag keep their
 * quads, collapsed to a point, so unit indices stay equal to string indices. The tests rely on
 * that: they count characters to find a unit, then compare its quad with a glyph of the font, or
 * ask IsEmpty whether it was drawn. As in the plain layout tests, Generate runs first and the
 * helpers read what it left in the shared generator.
 */
using System.Numerics;

namespace Velt.Engine.Tests;

/// <summary>Rich text in a 200 x 100 rectangle from its lower-left corner, DejaVu Sans at 32 pixels.</summary>
public sealed class TextGeneratorMarkupTests : EngineTest
{
    private const float Unit = 1f / 64f;
    private const float Baseline = 70; // round(100 - ascent 29.70)

    private readonly Font m_font = TestFonts.Latin();
    private readonly TextGenerator m_generator = new();

    /// <summary>
    /// The opacity of 200 rather than 255 makes it visible whether a colour tag keeps the text's
    /// own alpha.
    /// </summary>
    private TextGenerationSettings Settings() => new()
    {
        Font = m_font,
        FontSize = 32,
        GenerationExtents = new Vector2(200, 100),
        Pivot = Vector2.Zero,
        Colour = new Colour32(255, 255, 255, 200),
    };

    [Fact]
    public void Interpreted_tags_are_empty_quads_at_the_pen_and_style_what_they_enclose()
    {
        m_generator.Generate("a<b>b</b>c", Settings());

        // The text has ten characters, tags included, and the caret adds the eleventh quad. The
        // bold b is unit 4 and c is unit 9.
        Assert.Equal(4 * 11, m_generator.VertexCount);
        var a = TextAssert.GlyphOf(m_font, 'a', 32);
        var bold = TextAssert.GlyphOf(m_font, 'b', 32, FontStyle.Bold);
        TextAssert.Glyph(m_generator, 0, a, 0, Baseline);
        for (var unit = 1; unit <= 3; unit++)
            TextAssert.Empty(m_generator, unit, MathF.Round(a.Advance), Baseline);
        TextAssert.Glyph(m_generator, 4, bold, MathF.Round(a.Advance), Baseline);
        for (var unit = 5; unit <= 8; unit++)
            TextAssert.Empty(m_generator, unit, MathF.Round(a.Advance + bold.Advance), Baseline);
        TextAssert.Glyph(m_generator, 9, TextAssert.GlyphOf(m_font, 'c', 32), MathF.Round(a.Advance + bold.Advance), Baseline);
    }

    [Fact]
    public void Colour_tags_take_names_and_hex_and_keep_the_text_opacity()
    {
        m_generator.Generate("<color=#ff000080>x</color><color=blue>y</color><color=#00ff00>z</color>w", Settings());

        // Units 16, 37, 61 and 70 are the '>' that end a tag, so the colour in force after a tag
        // is expected on the tag's last unit already. Without an alpha pair a hex colour counts as
        // opaque and leaves 200.
        Assert.Equal(new Colour32(255, 0, 0, 100), Colour(16)); // 128 of 255, times the text's 200 of 255
        Assert.Equal(new Colour32(0, 0, 255, 200), Colour(37));
        Assert.Equal(new Colour32(0, 255, 0, 200), Colour(61));
        Assert.Equal(new Colour32(255, 255, 255, 200), Colour(70));
    }

    [Fact]
    public void Nested_tags_stack()
    {
        m_generator.Generate("<b><i>x</i></b><color=red><color=blue>y</color>z</color>", Settings());

        Assert.Equal(TextAssert.GlyphOf(m_font, 'x', 32, FontStyle.BoldItalic).UvMax, TextAssert.Quad(m_generator, 6)[1].Uv);
        Assert.Equal(new Colour32(0, 0, 255, 200), Colour(37));
        // Unit 46 ends the inner closing tag: the colour falls back to the enclosing red, not to
        // the text's white.
        Assert.Equal(new Colour32(255, 0, 0, 200), Colour(46));
    }

    [Fact]
    public void A_size_tag_rasterises_its_span_at_its_size_and_the_line_grows_to_hold_it()
    {
        m_generator.Generate("<size=64>A</size>A", Settings());

        // The big ascent is 59.41 pixels, so the baseline drops to 40.59, drawn at 41, and the
        // small A after the tag stands on that same baseline.
        var baseline = MathF.Round(100 - 1901 * Unit * 2);
        var big = TextAssert.GlyphOf(m_font, 'A', 64);
        TextAssert.Glyph(m_generator, 9, big, 0, baseline);
        TextAssert.Glyph(m_generator, 17, TextAssert.GlyphOf(m_font, 'A', 32), MathF.Round(big.Advance), baseline);
        Assert.Equal((1901 + 483) * Unit * 2, m_generator.Lines[0].Height, 3);
    }

    [Fact]
    public void An_image_tag_reserves_its_box_on_its_first_unit_with_the_lower_left_on_the_baseline()
    {
        const string Text = "x<quad name=coin size=24 width=1.5 color=ffffffff/>y";
        m_generator.Generate(Text, Settings());

        var x = TextAssert.GlyphOf(m_font, 'x', 32);
        var pen = MathF.Round(x.Advance);
        // The width is a factor of the size, 1.5 * 24 = 36 pixels. Box takes left, top, right and
        // bottom.
        TextAssert.Box(m_generator, 1, pen, Baseline + 24, pen + 36, Baseline);
        Assert.All(TextAssert.Quad(m_generator, 1), v => Assert.Equal(Vector2.Zero, v.Uv));
        // The search finds the letter after the tag because the tag itself holds no 'y'.
        var tagEnd = Text.IndexOf('y');
        for (var unit = 2; unit < tagEnd; unit++)
            TextAssert.Empty(m_generator, unit, pen + 36, Baseline);
        TextAssert.Glyph(m_generator, tagEnd, TextAssert.GlyphOf(m_font, 'y', 32), MathF.Round(x.Advance + 36), Baseline);
    }

    [Fact]
    public void An_image_taller_than_the_font_lowers_the_baseline_and_scales_with_the_pixels()
    {
        var settings = Settings();
        settings.FontSize = 16;
        settings.GenerationExtents = new Vector2(100, 50);
        settings.ScaleFactor = 2;

        m_generator.Generate("<quad name=big coin size=30 width=2 color=ffffffff/>", settings);

        // 30 units are 60 pixels at scale 2: the line's top is the image's top.
        TextAssert.Box(m_generator, 0, 0, 100, 120, 40);
        // The image stands on the baseline and replaces the ascent of 29.70 with its 60 pixels;
        // the font's descent of 7.55 still hangs below, 67.55 in total.
        Assert.Equal(60 + 483 * Unit, m_generator.Lines[0].Height, 3);
    }

    /// <summary>
    /// An empty second value means that no unit is collapsed. Otherwise it is a map with one sign
    /// per character: in "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;" the b tags at 0-2 and 7-10 are taken,
    /// while the unclosed &lt;i&gt; and the x at 3-6 are drawn.
    /// </summary>
    [Theory]
    [InlineData("<b>x", "")] // never closed: no unit is drawn empty
    [InlineData("x</b>", "")] // never opened
    [InlineData("<u>x</u>", "")] // not a tag this text knows
    [InlineData("<color=nope>x</color>", "")]
    [InlineData("<color=#12345>x</color>", "")]
    [InlineData("<size=0>x</size>", "")]
    [InlineData("<size=1.5.2>x</size>", "")]
    [InlineData("<quad name=a size=10 width=1 color=ffffffff />", "")] // a space before the end
    [InlineData("<quad name=a width=1 color=ffffffff/>", "")] // no size
    [InlineData("<b><i>x</b>", "MMM....MMMM")] // closing b leaves i unclosed
    [InlineData("<b<i>x</i>", "..MMM.MMMM")]
    [InlineData("<i>x</i></i>", "MMM.MMMM....")]
    public void Tags_that_do_not_pair_up_or_do_not_parse_are_drawn_as_text(string text, string markup)
    {
        var settings = Settings();
        // Wrapped at 200 pixels, the longer texts would need more lines than the rectangle holds,
        // and the dropped units would have no quad to look at.
        settings.HorizontalOverflow = HorizontalOverflow.Overflow;

        m_generator.Generate(text, settings);

        Assert.Equal(markup.Length == 0 ? new string('.', text.Length) : markup, EmptyUnits(text));
    }

    [Fact]
    public void With_rich_text_off_every_character_is_drawn()
    {
        var settings = Settings();
        settings.RichText = false;

        m_generator.Generate("<b>x</b>", settings);

        // Units 0 to 7 are the text; unit 8, the caret, is empty in any case and is left out.
        Assert.All(Enumerable.Range(0, 8), i => Assert.False(IsEmpty(i), $"unit {i} is drawn"));
    }

    [Fact]
    public void A_word_wraps_together_with_its_opening_tag()
    {
        var settings = Settings();
        settings.GenerationExtents = new Vector2(90, 200);

        // The tag takes no room, so the overflow comes within the bold letters. The break goes
        // back to the space before the tag, and '<' at unit 4 opens the second line.
        m_generator.Generate("AAA <b>AAA</b>", settings);

        Assert.Equal([0, 4], m_generator.Lines.Select(l => l.StartIndex));
        TextAssert.Empty(m_generator, 4, 0, MathF.Round(200 - 37.25f - 1901 * Unit));
    }

    private Colour32 Colour(int unit) => TextAssert.Quad(m_generator, unit)[0].Colour;

    private bool IsEmpty(int unit)
    {
        // Corners 0 and 2 lie opposite each other, so they coincide when the quad has no area.
        var quad = TextAssert.Quad(m_generator, unit);
        return quad[0].Position == quad[2].Position;
    }

    /// <summary>'M' where a unit other than a space is drawn empty, '.' elsewhere.</summary>
    private string EmptyUnits(string text) =>
        new(Enumerable.Range(0, text.Length).Select(i => text[i] != ' ' && IsEmpty(i) ? 'M' : '.').ToArray());
}
