/*
 * Checks where TextGenerator puts quads, lines and carets for text without markup. A test takes
 * fresh settings, changes what it needs, calls Generate and reads the vertices, lines, counts,
 * width and height off the same generator. Expected positions are worked out in font units through
 * the constants at the top: pens add up as fractions and are rounded for the quads, while Width
 * and Height are compared unrounded. Generate has to run before a result is read, and a later call
 * on that generator replaces what the earlier one left.
 */
using System.Numerics;

namespace Velt.Engine.Tests;

/// <summary>Plain text in a 200 x 100 rectangle, DejaVu Sans at 32 pixels (1/64 pixel a font unit).</summary>
public sealed class TextGeneratorLayoutTests : EngineTest
{
    private const float Unit = 1f / 64f;
    private const float LineHeight = (1901 + 483) * Unit; // 37.25
    private const float AdvanceA = 1401 * Unit;
    private const float AdvanceB = 1405 * Unit;
    private const float AdvanceSpace = 651 * Unit;
    private const float KerningAV = -131 * Unit;

    /// <summary>
    /// xUnit builds a new instance of the class for a test case, so font and generator start fresh
    /// there; within one test the generator is reused from one Generate to the next.
    /// </summary>
    private readonly Font m_font = TestFonts.Latin();
    private readonly TextGenerator m_generator = new();

    /// <summary>
    /// A zero pivot puts the origin at the rectangle's lower-left corner with y upwards, so
    /// expected numbers are plain rectangle coordinates. The overflow settings stay at their
    /// defaults, which wrap wide text and drop lines that do not fit.
    /// </summary>
    private TextGenerationSettings Settings(TextAlignment alignment = TextAlignment.UpperLeft) => new()
    {
        Font = m_font,
        FontSize = 32,
        Alignment = alignment,
        GenerationExtents = new Vector2(200, 100),
        Pivot = Vector2.Zero,
    };

    [Fact]
    public void Plain_text_gives_four_vertices_a_unit_in_order_and_a_trailing_quad_at_the_caret()
    {
        // The pens are 0, 19.84 (21.89 less 2.05 of kerning), 41.73, 51.91 and 73.86, which round
        // to the carets 0, 20, 42, 52 and 74 expected at the end.
        m_generator.Generate("AV B", Settings());

        // Upper-left: the first line's top is the rectangle's top, its baseline an ascent lower.
        const float Baseline = 70; // round(100 - 29.70)
        Assert.Equal(4 * 5, m_generator.VertexCount);
        Assert.Equal(1, m_generator.LineCount);
        Assert.Equal(new TextLine(0, LineHeight, 100), m_generator.Lines[0]);
        TextAssert.Glyph(m_generator, 0, TextAssert.GlyphOf(m_font, 'A', 32), 0, Baseline);
        TextAssert.Glyph(m_generator, 1, TextAssert.GlyphOf(m_font, 'V', 32), MathF.Round(AdvanceA + KerningAV), Baseline);
        // V is as wide as A in this font, so AdvanceA serves for both letters.
        var spacePen = AdvanceA + KerningAV + AdvanceA;
        TextAssert.Empty(m_generator, 2, MathF.Round(spacePen), Baseline);
        TextAssert.Glyph(m_generator, 3, TextAssert.GlyphOf(m_font, 'B', 32), MathF.Round(spacePen + AdvanceSpace), Baseline);
        TextAssert.Empty(m_generator, 4, MathF.Round(spacePen + AdvanceSpace + AdvanceB), Baseline);
        Assert.Equal(spacePen + AdvanceSpace + AdvanceB, m_generator.Width, 3);
        Assert.Equal(LineHeight, m_generator.Height, 3);
        // The caret quad counts in VertexCount but not here: five quads, four visible units.
        Assert.Equal(4, m_generator.VisibleUnitCount);
        Assert.Equal([0, 20, 42, 52, 74], m_generator.Carets.ToArray().Select(c => c.X));
    }

    [Fact]
    public void Positions_are_given_from_the_pivot()
    {
        m_generator.Generate("AB", Settings());
        // ToArray takes a copy, because the second Generate goes to the same generator.
        var fromCorner = m_generator.Vertices.ToArray();
        var settings = Settings();
        settings.Pivot = new Vector2(0.5f, 0.25f);

        // The pivot lies at (0.5 * 200, 0.25 * 100) = (100, 25). It becomes the origin, so
        // vertices and line tops both move by that much.
        m_generator.Generate("AB", settings);

        Assert.Equal(fromCorner.Select(v => v.Position - new Vector3(100, 25, 0)), m_generator.Vertices.ToArray().Select(v => v.Position));
        Assert.Equal(100 - 25, m_generator.Lines[0].Top);
    }

    /// <summary>
    /// "AB" is 21.89 + 21.95 = 43.84 wide, which leaves 156.16 pixels to the left of right-aligned
    /// text and half of that, 78.08, when centred. A baseline is the line's top less 29.70: a top
    /// of 68.63 gives 38.92, rounded to 39, and one of 37.25 gives 7.55, rounded to 8.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0, 70)]
    [InlineData(TextAlignment.UpperCenter, 78, 70)] // (200 - 43.84) / 2
    [InlineData(TextAlignment.UpperRight, 156, 70)]
    [InlineData(TextAlignment.MiddleLeft, 0, 39)] // top (100 + 37.25) / 2, baseline an ascent lower
    [InlineData(TextAlignment.MiddleCenter, 78, 39)]
    [InlineData(TextAlignment.MiddleRight, 156, 39)]
    [InlineData(TextAlignment.LowerLeft, 0, 8)] // top 37.25: the descent rests on the bottom
    [InlineData(TextAlignment.LowerCenter, 78, 8)]
    [InlineData(TextAlignment.LowerRight, 156, 8)]
    public void Alignment_places_the_line_in_the_rectangle(TextAlignment alignment, float left, float baseline)
    {
        m_generator.Generate("AB", Settings(alignment));

        TextAssert.Glyph(m_generator, 0, TextAssert.GlyphOf(m_font, 'A', 32), left, baseline);
        // Unit 2 is the caret after the text. Right-aligned, it lands at 156 + 44 = 200, the
        // rectangle's right edge.
        TextAssert.Empty(m_generator, 2, left + MathF.Round(AdvanceA + AdvanceB), baseline);
    }

    [Fact]
    public void Align_by_geometry_lines_up_the_ink_instead_of_the_advances()
    {
        var settings = Settings(TextAlignment.UpperLeft);
        m_generator.Generate("l", settings);
        var l = TextAssert.GlyphOf(m_font, 'l', 32);
        // The glyph needs a gap before its ink; with none, both modes would put the quad at 0 and
        // the test could not tell them apart.
        Assert.True(l.MinX > 0);
        Assert.Equal(l.MinX, TextAssert.Quad(m_generator, 0)[0].Position.X);

        settings.AlignByGeometry = true;
        m_generator.Generate("l", settings);
        Assert.Equal(0, TextAssert.Quad(m_generator, 0)[0].Position.X);

        settings.Alignment = TextAlignment.UpperRight;
        m_generator.Generate("l", settings);
        // Corner 1 is on the quad's right side, so the ink itself, not the end of the advance,
        // must touch the edge at 200.
        Assert.Equal(200, TextAssert.Quad(m_generator, 0)[1].Position.X);
    }

    [Fact]
    public void Wrapping_breaks_at_the_last_space_before_the_overflow_and_long_words_anywhere()
    {
        var settings = Settings();
        // Three letters take about 66 pixels, the space brings them to 76 and a fourth letter to
        // 98, past 90. The break goes back to just after the space, so the second line starts at
        // unit 4.
        settings.GenerationExtents = new Vector2(90, 200);

        m_generator.Generate("AAA AAA", settings);

        Assert.Equal(2, m_generator.LineCount);
        Assert.Equal(new TextLine(4, LineHeight, 200 - LineHeight), m_generator.Lines[1]);
        // The second line's top is 162.75 and its baseline 133.05, drawn at 133.
        TextAssert.Glyph(m_generator, 4, TextAssert.GlyphOf(m_font, 'A', 32), 0, MathF.Round(200 - LineHeight - 1901 * Unit));
        var kerningAA = m_font.GetKerning('A', 'A', 32); // DejaVu spaces A pairs a little apart
        Assert.Equal(3 * AdvanceA + 2 * kerningAA, m_generator.Width, 3); // the space the line broke at does not count

        // With no space to go back to, the word is cut where it overflows: two letters need about
        // 44 pixels and three about 66, so 50 holds two a line.
        settings.GenerationExtents = new Vector2(50, 200);
        m_generator.Generate("AAAAAA", settings);
        Assert.Equal([0, 2, 4], m_generator.Lines.Select(l => l.StartIndex));

        // Overflow turns wrapping off, so the line may run past the 50 pixels and Width reports
        // its full length.
        settings.HorizontalOverflow = HorizontalOverflow.Overflow;
        m_generator.Generate("AAAAAA", settings);
        Assert.Equal(1, m_generator.LineCount);
        Assert.Equal(6 * AdvanceA + 5 * kerningAA, m_generator.Width, 3);
    }

    /// <summary>
    /// Two characters fit in 70 pixels. In the second case the plain break would be at 2, before
    /// the comma, so it moves back to 1; the comma then fills the second line and the last
    /// character starts a third at 3. In the third case the bracket would end the first line, so it
    /// moves down to start the second.
    /// </summary>
    [Theory]
    [InlineData("中文中文", 70, new[] { 0, 2 })]
    [InlineData("中文，中", 70, new[] { 0, 1, 3 })] // a comma never starts a line
    [InlineData("中（文", 70, new[] { 0, 1 })] // an opening bracket never ends one
    [InlineData("AB中文", 70, new[] { 0, 2 })] // Latin before Chinese may break there too
    [InlineData("（中", 40, new[] { 0, 1 })] // but a line too short for the pair breaks it all the same
    public void Chinese_wraps_between_any_two_characters_but_keeps_punctuation_attached(string text, float width, int[] lineStarts)
    {
        var settings = Settings();
        settings.Font = TestFonts.Chinese();
        settings.GenerationExtents = new Vector2(width, 400);

        m_generator.Generate(text, settings);

        Assert.Equal(lineStarts, m_generator.Lines.Select(l => l.StartIndex));
        // Wrapping neither adds nor removes units: there is a quad for each UTF-16 unit and one
        // for the caret. The height of 400 keeps lines from being dropped.
        Assert.Equal(4 * (text.Length + 1), m_generator.VertexCount);
    }

    [Fact]
    public void Line_breaks_start_lines_and_a_trailing_one_leaves_an_empty_last_line()
    {
        var settings = Settings();
        settings.LineSpacing = 1.5f;
        // The tops are 100, 44.125 and -11.75. The last line lies below the rectangle, where
        // truncation would drop it.
        settings.VerticalOverflow = VerticalOverflow.Overflow;

        m_generator.Generate("A\nB\n", settings);

        Assert.Equal([0, 2, 4], m_generator.Lines.Select(l => l.StartIndex));
        Assert.Equal([100, 100 - 1.5f * LineHeight, 100 - 3 * LineHeight], m_generator.Lines.Select(l => l.Top));
        // The spacing stretches the step from line to line but not the last line's own height: 2 *
        // 55.875 + 37.25 = 149.
        Assert.Equal(1.5f * LineHeight * 2 + LineHeight, m_generator.Height, 3);
        // The break itself sits at the end of its line; the caret after the text starts the empty line.
        TextAssert.Empty(m_generator, 1, MathF.Round(AdvanceA), 70);
        var lastBaseline = MathF.Round(100 - 3 * LineHeight - 1901 * Unit);
        TextAssert.Empty(m_generator, 4, 0, lastBaseline);
        Assert.Equal(4 * 5, m_generator.VertexCount);
    }

    [Fact]
    public void Vertical_truncation_drops_the_units_of_lines_that_do_not_fit()
    {
        var settings = Settings();
        // Two lines need 74.5 pixels and three need 111.75, so the last "A" is dropped.
        settings.GenerationExtents = new Vector2(200, 80); // two lines of 37.25

        m_generator.Generate("A\nBB\nA", settings);

        Assert.Equal(2, m_generator.LineCount);
        // The kept units are A, break, B, B and break. The caret quad is the sixth and sits at the
        // end of the last line kept, not where the dropped text would have ended.
        Assert.Equal(5, m_generator.VisibleUnitCount);
        Assert.Equal(4 * 6, m_generator.VertexCount);
        TextAssert.Empty(m_generator, 5, MathF.Round(2 * AdvanceB), MathF.Round(80 - LineHeight - 1901 * Unit));
        // Height still measures the whole text, with the dropped line in it.
        Assert.Equal(3 * LineHeight, m_generator.Height, 3);

        settings.VerticalOverflow = VerticalOverflow.Overflow;
        m_generator.Generate("A\nBB\nA", settings);
        Assert.Equal(3, m_generator.LineCount);
        Assert.Equal(4 * 7, m_generator.VertexCount);

        settings.VerticalOverflow = VerticalOverflow.Truncate;
        // Not even one line fits in 20 pixels, so no line is left and the caret quad stands alone.
        settings.GenerationExtents = new Vector2(200, 20);
        m_generator.Generate("A", settings);
        Assert.Equal(0, m_generator.LineCount);
        Assert.Equal(4, m_generator.VertexCount);
    }

    [Fact]
    public void The_scale_factor_lays_out_in_pixels_at_the_shown_size()
    {
        m_generator.Generate("AV B", Settings());
        var atScaleOne = m_generator.Vertices.ToArray();
        var settings = Settings();
        settings.FontSize = 16;
        settings.GenerationExtents = new Vector2(100, 50);
        settings.ScaleFactor = 2;

        // Size 16 at scale 2 is 32 pixels and the extents become 200 x 100, so the vertices must
        // equal those of the unscaled run exactly, texture coordinates included.
        m_generator.Generate("AV B", settings);

        Assert.Equal(atScaleOne, m_generator.Vertices.ToArray());
    }

    [Fact]
    public void A_surrogate_pair_draws_on_its_first_unit_and_leaves_the_second_empty()
    {
        var settings = Settings();
        // The text is four UTF-16 units, A, the two halves of the pair and B; the caret makes five
        // quads.
        m_generator.Generate("A\U00020000B", settings);

        Assert.Equal(4 * 5, m_generator.VertexCount);
        // The font has no such character: its missing-glyph box is drawn.
        Assert.False(m_font.HasCharacter(0x20000));
        Assert.True(m_font.TryGetGlyph(0x20000, 32, FontStyle.Normal, out var drawn));
        Assert.True(drawn.HasInk);
        Assert.Equal(drawn.UvMax, TextAssert.Quad(m_generator, 1)[1].Uv);
        // The whole advance belongs to the first half, so the second half and B share one pen.
        var pen = MathF.Round(AdvanceA + drawn.Advance);
        TextAssert.Empty(m_generator, 2, pen, 70);
        TextAssert.Glyph(m_generator, 3, TextAssert.GlyphOf(m_font, 'B', 32), pen, 70);
    }

    [Fact]
    public void Tabs_take_four_spaces_control_characters_no_room_and_empty_text_just_the_caret()
    {
        // A tab is a fixed 40.69 pixels added to the pen, not a jump to the next tab stop: 21.89 +
        // 40.69 = 62.58 puts B at 63.
        m_generator.Generate("A\tB\rC", Settings());

        var tabEnd = MathF.Round(AdvanceA + 4 * AdvanceSpace);
        TextAssert.Empty(m_generator, 1, MathF.Round(AdvanceA), 70);
        TextAssert.Glyph(m_generator, 2, TextAssert.GlyphOf(m_font, 'B', 32), tabEnd, 70);
        var afterB = MathF.Round(AdvanceA + 4 * AdvanceSpace + AdvanceB);
        TextAssert.Empty(m_generator, 3, afterB, 70);
        // Kerning reaches across what takes no room.
        var c = MathF.Round(AdvanceA + 4 * AdvanceSpace + AdvanceB + m_font.GetKerning('B', 'C', 32));
        TextAssert.Glyph(m_generator, 4, TextAssert.GlyphOf(m_font, 'C', 32), c, 70);

        m_generator.Generate("", Settings());
        Assert.Equal(4, m_generator.VertexCount);
        Assert.Equal(1, m_generator.LineCount);
        TextAssert.Empty(m_generator, 0, 0, 70);
    }

    /// <summary>
    /// Settings are made anew before each change so that a single value is wrong at a time.
    /// Assert.Throws wants the exact type, which keeps the missing font's ArgumentException apart
    /// from the ArgumentOutOfRangeException of the numbers.
    /// </summary>
    [Fact]
    public void Bad_settings_are_refused_by_name()
    {
        var settings = Settings();
        settings.Font = null;
        Assert.Contains("font", Assert.Throws<ArgumentException>(() => m_generator.Generate("A", settings)).Message);
        settings = Settings();
        settings.FontSize = 0;
        Assert.Contains("font size", Assert.Throws<ArgumentOutOfRangeException>(() => m_generator.Generate("A", settings)).Message);
        settings = Settings();
        // NaN compares false with everything, so a plain "not above zero" comparison written as <=
        // 0 would let it through.
        settings.ScaleFactor = float.NaN;
        Assert.Contains("scale factor", Assert.Throws<ArgumentOutOfRangeException>(() => m_generator.Generate("A", settings)).Message);
    }
}
