/*
 * Checks that glyphs cut from a font's atlas draw correctly, and draw the same after the atlas has
 * grown and moved them. The test places a word as raw images, captures it, forces a rebuild with
 * several hundred more glyphs, then places the word again from fresh glyph data and compares the
 * two captures. PlaceWord must run again after a rebuild, because the texture and UVs it used
 * before describe the old layout.
 */
using System.Numerics;

namespace Velt.Engine.Desktop.Tests;

public sealed class WindowFontAtlasTests : WindowTest
{
    private const string Word = "Velt";
    private const int PixelSize = 48;

    [SkippableFact]
    public void Glyphs_draw_from_their_font_atlas_and_draw_the_same_from_the_atlas_rebuilt_around_them()
    {
        var font = new Font("DejaVu Sans", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf")));
        var rebuilt = 0;
        // The event is static and may report other fonts, so only rebuilds of this one count; the
        // finally block unsubscribes for the same reason.
        void CountRebuild(Font f) => rebuilt += f == font ? 1 : 0;
        Font.AtlasRebuilt += CountRebuild;
        try
        {
            font.RasteriseCharacters(Word, PixelSize);
            var canvas = Scene.OverlayCanvas();
            var glyphs = PlaceWord(font, canvas.Transform);
            var before = Window.RunFramesAndCapture(2);
            Screenshots.AssertMatches(before, "font-atlas-glyphs");

            // Many more glyphs than the first atlas holds: it grows and every glyph moves.
            var sizeBefore = (font.Atlas.Width, font.Atlas.Height);
            // Five sizes (40, 48, 56, 64, 72) of the 94 characters from 33 to 126 ask for 470
            // glyphs.
            for (var size = 40; size <= 72; size += 8)
                font.RasteriseCharacters(string.Concat(Enumerable.Range(33, 94).Select(c => (char)c)), size);
            Assert.True(rebuilt > 0);
            Assert.NotEqual(sizeBefore, (font.Atlas.Width, font.Atlas.Height));
            foreach (var glyph in glyphs)
                glyph.SceneObject.Destroy();
            PlaceWord(font, canvas.Transform);

            var after = Window.RunFramesAndCapture(2);
            // The two captures must agree in each pixel, with no tolerance for a UV that is
            // slightly off.
            Assert.Equal(0, Screenshots.CountDiffering(before, after));
        }
        finally
        {
            Font.AtlasRebuilt -= CountRebuild;
        }
    }

    /// <summary>One raw image per glyph of <see cref="Word"/> showing its part of the atlas, as a text's quads would.</summary>
    private static List<RawImage> PlaceWord(Font font, Transform parent)
    {
        var atlas = new Texture(font.Atlas.Width, font.Atlas.Height, font.Atlas.ToRgba(), "atlas");
        var images = new List<RawImage>();
        var pen = -70f;
        const float baseline = -15f;
        foreach (var character in Word)
        {
            Assert.True(font.TryGetGlyph(character, PixelSize, FontStyle.Normal, out var glyph));
            var rectangle = SceneObject.WithRectangle($"Glyph {character}", parent).RectangleTransform!;
            rectangle.SizeDelta = new Vector2(glyph.MaxX - glyph.MinX, glyph.MaxY - glyph.MinY);
            // The position is the rectangle's centre. With the pen at -70 and a glyph from MinX 2
            // to MaxX 30, the centre is -54 and the width 28, so the left edge lands at -68, two
            // units right of the pen.
            rectangle.AnchoredPosition = new Vector2(pen + (glyph.MinX + glyph.MaxX) / 2f, baseline + (glyph.MinY + glyph.MaxY) / 2f);
            var image = rectangle.SceneObject.AddComponent<RawImage>();
            image.Texture = atlas;
            image.UvRectangle = Rectangle.FromMinMax(glyph.UvMin, glyph.UvMax);
            image.Colour = new Colour(1f, 0.9f, 0.3f);
            images.Add(image);
            pen += glyph.Advance;
        }
        return images;
    }
}
