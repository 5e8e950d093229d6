/*
 * Checks how a font fills, grows and restarts its glyph atlas. RasteriseCharacters puts glyphs in,
 * TryGetGlyph only looks them up by character, size and style, and Font.AtlasRebuilt reports when
 * places already handed out have changed. Every test records those notifications in a list, so it
 * can check which font raised them and how often. InkIn ties a glyph's texture coordinates back to
 * atlas pixels, and other test classes use it too.
 */
namespace Velt.Engine.Tests;

public sealed class FontAtlasTests : EngineTest, IDisposable
{
    private readonly List<Font> m_rebuilt = [];

    /// <summary>
    /// The event is static and would keep this instance subscribed after its test, so Dispose has
    /// to remove the same handler.
    /// </summary>
    public FontAtlasTests() => Font.AtlasRebuilt += m_rebuilt.Add;

    /// <summary>
    /// This hides the base method instead of overriding it. Naming IDisposable again on the class
    /// makes disposal through the interface arrive here, and the base clean-up then runs only
    /// because it is called explicitly.
    /// </summary>
    public new void Dispose()
    {
        Font.AtlasRebuilt -= m_rebuilt.Add;
        base.Dispose();
    }

    [Fact]
    public void Glyphs_are_rasterised_into_the_atlas_when_first_asked_for()
    {
        var font = TestFonts.Chinese();
        Assert.False(font.TryGetGlyph('中', 24, FontStyle.Normal, out _));

        font.RasteriseCharacters("中A", 24);

        Assert.True(font.TryGetGlyph('中', 24, FontStyle.Normal, out var glyph));
        Assert.True(glyph.HasInk);
        Assert.True(InkIn(font.Atlas, glyph) > 0);
        // The size is part of the lookup, so a glyph made at 24 pixels does not answer for 25.
        Assert.False(font.TryGetGlyph('中', 25, FontStyle.Normal, out _));
        // An unchanged version shows that asking again, in another order, writes nothing to the
        // atlas.
        var version = font.Atlas.Version;
        font.RasteriseCharacters("A中", 24);
        Assert.Equal(version, font.Atlas.Version);
        Assert.Empty(m_rebuilt);
    }

    [Fact]
    public void Texture_coordinate_zero_samples_an_empty_pixel()
    {
        var font = TestFonts.Latin();
        // Characters 33 to 126, the visible ASCII range, give the packer many chances to touch the
        // left column.
        font.RasteriseCharacters(new string(Enumerable.Range(33, 94).Select(c => (char)c).ToArray()), 40);

        var atlas = font.Atlas;
        // (0, 0) is the lower-left pixel; column 0 as a whole stays free.
        for (var row = 0; row < atlas.Height; row++)
            Assert.Equal(0, atlas.Pixels[row * atlas.Width]);
        var rgba = atlas.ToRgba();
        Assert.Equal(4 * atlas.Width * atlas.Height, rgba.Length);
        // An empty pixel comes out white with alpha 0, not black.
        Assert.Equal([255, 255, 255, 0], rgba[..4]);
    }

    [Fact]
    public void Growing_the_atlas_keeps_its_glyphs_and_raises_the_rebuild_notification_once()
    {
        var font = TestFonts.Chinese();
        font.RasteriseCharacters("中", 64);
        Assert.True(font.TryGetGlyph('中', 64, FontStyle.Normal, out var before));
        var inkBefore = InkIn(font.Atlas, before);
        Assert.Equal(256, font.Atlas.Width);

        font.RasteriseCharacters("的一是不了人我在有他这国个到说们为子和你地出道也时年得就那要下以生会自着去之过家学对可里后小么心多天而能好", 64);

        Assert.Equal([font], m_rebuilt);
        Assert.True(font.Atlas.Width * font.Atlas.Height > 256 * 256);
        Assert.True(font.TryGetGlyph('中', 64, FontStyle.Normal, out var after));
        // Texture coordinates are fractions of the atlas size, so growth changes them while the
        // ink stays the same. A glyph fetched before a rebuild is stale and must be looked up
        // again.
        Assert.NotEqual(before.UvMax, after.UvMax);
        Assert.Equal(inkBefore, InkIn(font.Atlas, after));

        font.RasteriseCharacters("中的一", 64);
        Assert.Single(m_rebuilt);
    }

    [Fact]
    public void A_full_atlas_at_its_size_limit_starts_over_with_the_glyphs_asked_for()
    {
        // The limit equals the starting width of 256, so this atlas cannot grow. Ten ideographs at
        // 56 pixels fit, but the next ten do not fit beside them.
        var font = new Font("small", TestFonts.ChineseBytes(), atlasSizeLimit: 256);
        const string First = "的一是不了人我在有他";
        const string Second = "子和你地出道也时年得";
        font.RasteriseCharacters(First, 56);
        Assert.Empty(m_rebuilt);

        font.RasteriseCharacters(Second + "的", 56);

        Assert.Equal([font], m_rebuilt);
        Assert.Equal(256, font.Atlas.Width);
        Assert.True(font.TryGetGlyph('的', 56, FontStyle.Normal, out var kept) && InkIn(font.Atlas, kept) > 0);
        // Only the first string holds this character, so it is gone after the restart, while '的'
        // was asked for again and is drawn anew.
        Assert.False(font.TryGetGlyph('一', 56, FontStyle.Normal, out _));
        foreach (var c in Second)
            Assert.True(font.TryGetGlyph(c, 56, FontStyle.Normal, out var glyph) && InkIn(font.Atlas, glyph) > 0);
    }

    [Fact]
    public void Glyphs_that_cannot_fit_even_an_empty_atlas_keep_their_advance_and_draw_nothing()
    {
        using var log = LogCapture.Begin();
        var font = new Font("tiny", TestFonts.ChineseBytes(), atlasSizeLimit: 64);

        font.RasteriseCharacters("中国", 80);

        Assert.True(font.TryGetGlyph('中', 80, FontStyle.Normal, out var glyph));
        Assert.False(glyph.HasInk);
        // Ideographs are one em wide, so the advance is the full 80 pixels although the atlas is
        // only 64 wide.
        Assert.Equal(80, glyph.Advance, 3);
        Assert.Contains(log.Lines(LogLevel.Warning), line => line.Contains("'tiny'") && line.Contains("not drawn"));
    }

    /// <summary>Sum of the coverage inside the glyph's atlas rectangle.</summary>
    internal static int InkIn(FontAtlas atlas, Glyph glyph)
    {
        var left = (int)MathF.Round(glyph.UvMin.X * atlas.Width);
        var right = (int)MathF.Round(glyph.UvMax.X * atlas.Width);
        // V runs upwards and pixel rows run downwards, so the top row comes from UvMax.Y: 0.75 in
        // an atlas 256 high gives row 64. Rounding removes the float error of the division.
        var top = (int)MathF.Round((1 - glyph.UvMax.Y) * atlas.Height);
        var bottom = (int)MathF.Round((1 - glyph.UvMin.Y) * atlas.Height);
        // The atlas rectangle must match the glyph's pixel box, so each caller also checks that
        // the bitmap is mapped without scaling.
        Assert.Equal(glyph.MaxX - glyph.MinX, right - left);
        Assert.Equal(glyph.MaxY - glyph.MinY, bottom - top);
        var sum = 0;
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
                sum += atlas.Pixels[y * atlas.Width + x];
        return sum;
    }
}
