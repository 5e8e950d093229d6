/*
 * Checks that labels survive a rebuild of their font's atlas, which moves glyphs to a new texture
 * and leaves texture coordinates made earlier out of date. The rebuild is set off from outside the
 * frame, by a new label, or by a changed text, and the tests then count how often a CountingLabel
 * was populated and which texture its batch draws from. Regeneration waits for a later Frame, so
 * the order of Frame calls and assertions matters. Rebuilds records the fonts whose rebuild event
 * was raised.
 */
using System.Numerics;

namespace Velt.Engine.Tests.UI;

public sealed class TextLabelAtlasTests : TextLabelTest
{
    /// <summary>Enough large glyphs to outgrow a fresh 256 x 256 atlas.</summary>
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    [Fact]
    public void An_atlas_rebuild_regenerates_every_enabled_label_of_that_font_in_the_next_frame_and_not_in_the_event()
    {
        using var rebuilt = new Rebuilds();
        var canvas = OverlayCanvas();
        var other = OverlayCanvas("Other", 1);
        var font = TestFonts.Latin();
        var first = Label<CountingLabel>(canvas.Transform, font, "first", new Vector2(200, 50));
        var second = Label<CountingLabel>(other.Transform, font, "second", new Vector2(200, 50), 30);
        var disabled = Label<CountingLabel>(other.Transform, font, "off", new Vector2(200, 50));
        // A second call of TestFonts.Latin gives a separate font with its own atlas, so this label
        // must stay untouched by the rebuild.
        var otherFont = Label<CountingLabel>(canvas.Transform, TestFonts.Latin(), "own font", new Vector2(200, 50));
        Frame();
        disabled.Enabled = false;
        Frame();
        var before = Drawn.Batches[0].Texture;

        // This runs between frames, so the counts just below must still be 1; the Frame after them
        // brings the enabled labels to 2.
        font.RasteriseCharacters(Alphabet, 90);

        Assert.Equal([font], rebuilt.Fonts);
        Assert.Equal((1, 1, 1), (first.Populated, second.Populated, otherFont.Populated));
        Frame();
        Assert.Equal((2, 2, 1, 1), (first.Populated, second.Populated, disabled.Populated, otherFont.Populated));
        Assert.NotSame(before, first.MainTexture);
        Assert.Equal((font.Atlas.Width, font.Atlas.Height), (first.MainTexture.Width, first.MainTexture.Height));
        Assert.Contains(Drawn.Batches.ToArray(), b => b.Texture == first.MainTexture);
        Assert.DoesNotContain(Drawn.Batches.ToArray(), b => b.Texture == before);
        AssertEveryGlyphSamplesInk();

        // The label missed the rebuild while it was off, so enabling it has to populate it again
        // before its old coordinates are drawn.
        disabled.Enabled = true;
        Frame();
        Assert.Equal(2, disabled.Populated);
        AssertEveryGlyphSamplesInk();
    }

    [Fact]
    public void A_label_that_outgrows_the_atlas_in_the_ui_phase_leaves_the_others_drawing_from_the_old_texture_for_that_frame()
    {
        using var rebuilt = new Rebuilds();
        var canvas = OverlayCanvas();
        var font = TestFonts.Latin();
        var early = Label<CountingLabel>(canvas.Transform, font, "early", new Vector2(200, 50));
        Frame();

        // The early label's mesh is already made when this one's glyphs rebuild the atlas. Two
        // textures need two batches in that frame; afterwards the early label is populated again
        // and both share one.
        var large = Label<CountingLabel>(canvas.Transform, font, Alphabet, new Vector2(1200, 400), 90);
        Frame();

        Assert.Equal([font], rebuilt.Fonts);
        Assert.Equal(2, Drawn.BatchCount);
        Assert.NotSame(Drawn.Batches[0].Texture, Drawn.Batches[1].Texture);
        Assert.Same(large.MainTexture, Drawn.Batches[1].Texture);
        AssertEveryGlyphSamplesInk();

        Frame();
        Assert.Equal((2, 1), (early.Populated, large.Populated));
        Assert.Same(large.MainTexture, Assert.Single(Drawn.Batches.ToArray()).Texture);
        AssertEveryGlyphSamplesInk();
    }

    [Fact]
    public void A_patched_label_whose_new_glyphs_rebuild_the_atlas_draws_from_the_new_texture_in_that_frame()
    {
        using var rebuilt = new Rebuilds();
        var canvas = OverlayCanvas();
        var font = TestFonts.Latin();
        var label = Label<CountingLabel>(canvas.Transform, font, Alphabet[..26], new Vector2(1200, 400), 60);
        Frame();
        // The capitals must fit the first atlas, or the rebuild expected below could have come
        // from them.
        Assert.Empty(rebuilt.Fonts);

        // As long, so the mesh keeps its shape and only the label's part of the list is rewritten.
        label.Text = Alphabet[26..];
        Frame();

        Assert.Equal([font], rebuilt.Fonts);
        Assert.Same(label.MainTexture, Assert.Single(Drawn.Batches.ToArray()).Texture);
        AssertEveryGlyphSamplesInk();
    }

    [Fact]
    public void Font_texture_changed_regenerates_the_label_in_the_next_frame()
    {
        using var rebuilt = new Rebuilds();
        var canvas = OverlayCanvas();
        var label = Label<CountingLabel>(canvas.Transform, TestFonts.Latin(), "told", new Vector2(200, 50));
        Frame();

        label.FontTextureChanged();
        // The call only marks the label; the count rises with the next Frame.
        Assert.Equal(1, label.Populated);
        Frame();

        Assert.Equal(2, label.Populated);
    }

    /// <summary>The fonts whose atlas was rebuilt while it lives.</summary>
    private sealed class Rebuilds : IDisposable
    {
        /// <summary>
        /// The event is static, so a subscription left behind would outlive the test. Fonts keeps
        /// one list, which makes the delegate removed in Dispose equal to the one added here.
        /// </summary>
        public Rebuilds() => Font.AtlasRebuilt += Fonts.Add;

        public List<Font> Fonts { get; } = new();

        public void Dispose() => Font.AtlasRebuilt -= Fonts.Add;
    }
}
