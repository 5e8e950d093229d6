/*
 * Loads altered font files and checks that the Font constructor refuses them with the fault named,
 * then covers fonts that load but hold glyphs too large to draw. DamagedFonts.Make corrupts a copy
 * of the Latin file by fault name, so the names used here must be keys it knows. An oversized
 * glyph is still found by lookup, but has no ink and leaves a warning in the log.
 */
namespace Velt.Engine.Tests;

/// <summary>Damaged fonts are refused when they are read, with the fault named, before a glyph is looked up or drawn.</summary>
public sealed class DamagedFontTests : EngineTest
{
    /// <summary>
    /// Each row pairs a fault name with text the refusal must contain. "unitsPerEm 16" is absent
    /// because 16 is the lowest value allowed, so that font loads.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "cmap count", "its 'cmap' table is damaged" },
        { "cmap offsets", "its 'cmap' table is damaged" },
        { "loca moved", "its 'loca' table is damaged" },
        { "composite made of itself", "is made of itself" },
        { "unitsPerEm 1", "its units per em, 1, lie outside 16 to 16384" },
        { "no Unicode cmap", "its character map has no Unicode subtable" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_damaged_font_is_refused_with_what_is_wrong(string fault, string problem)
    {
        var damaged = DamagedFonts.Make(TestFonts.LatinBytes(), fault);

        var refusal = Assert.Throws<InvalidDataException>(() => new Font("Body", damaged));

        Assert.StartsWith("font 'Body' cannot be read: ", refusal.Message);
        Assert.Contains(problem, refusal.Message);
    }

    [Fact]
    public void Glyphs_whose_bitmaps_would_take_gigabytes_or_overflow_their_size_are_not_drawn()
    {
        // With 16 units an em in place of 2048, "W" at 100 pixels is scaled as if asked for at
        // 12,800, and at 40,000 as if at 5,120,000.
        var font = new Font("Huge", DamagedFonts.Make(TestFonts.LatinBytes(), "unitsPerEm 16"));
        using var log = LogCapture.Begin();

        font.RasteriseCharacters("W", 100);
        font.RasteriseCharacters("W", 40_000);

        Assert.True(font.TryGetGlyph('W', 40_000, FontStyle.Normal, out var glyph));
        Assert.False(glyph.HasInk);
        // One warning is expected for each of the two sizes, and the atlas must not have grown for
        // glyphs it never receives.
        Assert.Equal(2, log.Lines(LogLevel.Warning).Count(l => l.Contains("font 'Huge': the glyph of U+0057")));
        Assert.Equal(Font.InitialAtlasSize, font.Atlas.Width);
    }

    [Fact]
    public void The_committed_fonts_pass_the_check_whole()
    {
        var chinese = TestFonts.Chinese();
        // A check that is too strict would show here, by refusing a good font or leaving its
        // glyphs without ink.
        chinese.RasteriseCharacters("你好 Velt", 24);

        Assert.True(chinese.TryGetGlyph('你', 24, FontStyle.Normal, out var glyph) && glyph.HasInk);
        Assert.NotEqual(0f, TestFonts.Latin().GetKerning('A', 'V', 32));
    }

    [Fact]
    public void A_glyph_larger_than_the_atlas_keeps_its_advance_but_is_not_drawn()
    {
        var font = new Font("Small atlas", TestFonts.LatinBytes(), atlasSizeLimit: 64);
        using var log = LogCapture.Begin();

        font.RasteriseCharacters("W", 200);

        Assert.True(font.TryGetGlyph('W', 200, FontStyle.Normal, out var glyph));
        Assert.False(glyph.HasInk);
        Assert.Equal(font.GetAdvance('W', 200), glyph.Advance);
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("font 'Small atlas': the glyph of U+0057 at 200 pixels is larger than the 64x64 atlas"));
    }
}
