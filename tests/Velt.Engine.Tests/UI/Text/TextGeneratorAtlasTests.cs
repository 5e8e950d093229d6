/*
 * Checks that generated text stays right when the atlas changes during generation, and when
 * generation happens inside an engine frame. The first test forces a rebuild and compares the
 * quads with the glyphs' places afterwards. The second generates the same text outside and inside
 * EngineLoop.Step and expects equal vertices and lines. Both touch static engine state, the
 * rebuild event or the backend, and restore it in a finally block.
 */
using System.Numerics;

namespace Velt.Engine.Tests;

public sealed class TextGeneratorAtlasTests : EngineTest
{
    /// <summary>
    /// Holds enough different characters to outgrow the starting atlas at 60 pixels, which the
    /// rebuild test relies on.
    /// </summary>
    private const string Mixed = "的一是不了人我在有他这国个到说们为子和你 Velt 地出道也时年得就那要下以生会自着去之过家学对可里后小么心多天而能好。";

    private static TextGenerationSettings Settings(Font font, float size) => new()
    {
        Font = font,
        FontSize = size,
        GenerationExtents = new Vector2(800, 2000),
        Pivot = new Vector2(0.5f, 0.5f),
    };

    [Fact]
    public void A_text_that_outgrows_the_atlas_rebuilds_it_once_and_maps_every_glyph_to_its_final_place()
    {
        var font = TestFonts.Chinese();
        var rebuilt = new List<Font>();
        var generator = new TextGenerator();
        Font.AtlasRebuilt += rebuilt.Add;
        try
        {
            generator.Generate(Mixed, Settings(font, 60));
            Assert.Equal([font], rebuilt);
            for (var unit = 0; unit < Mixed.Length; unit++)
            {
                // A space has no ink, so there is no place in the atlas to compare.
                if (Mixed[unit] == ' ')
                    continue;
                // Looked up after generation, so this is the final place. A quad filled in before
                // the rebuild and not mapped again would still hold the old coordinates.
                var glyph = TextAssert.GlyphOf(font, Mixed[unit], 60);
                Assert.Equal(glyph.UvMin, TextAssert.Quad(generator, unit)[3].Uv);
                Assert.Equal(glyph.UvMax, TextAssert.Quad(generator, unit)[1].Uv);
            }
            var first = generator.Vertices.ToArray();
            var version = font.Atlas.Version;

            // All glyphs are present now, so a second run must leave the atlas untouched and give
            // identical vertices.
            generator.Generate(Mixed, Settings(font, 60));

            Assert.Single(rebuilt);
            Assert.Equal(version, font.Atlas.Version);
            Assert.Equal(first, generator.Vertices.ToArray());
        }
        finally
        {
            Font.AtlasRebuilt -= rebuilt.Add;
        }
    }

    [Fact]
    public void Generation_inside_a_frame_with_a_window_matches_generation_without_one()
    {
        var headless = new TextGenerator();
        headless.Generate(Mixed, Settings(TestFonts.Chinese(), 24));

        EngineLoop.Backend = new RecordingBackend();
        try
        {
            var inFrame = new SceneObject("label").AddComponent<GeneratesInFrame>();
            // A fresh font starts with its own atlas, as the headless run did, so neither run
            // profits from the other's glyphs. It must be set before Step, because OnFrame uses it
            // without a null check.
            inFrame.Font = TestFonts.Chinese();
            EngineLoop.Step(0.016f);

            Assert.Equal(headless.Vertices.ToArray(), inFrame.Vertices);
            Assert.Equal(headless.Lines, inFrame.Lines);
        }
        finally
        {
            EngineLoop.Backend = null;
        }
    }

    private sealed class GeneratesInFrame : Behaviour
    {
        public Font? Font { get; set; }
        /// <summary>
        /// Starts empty, so if OnFrame did not run, the comparison with the headless result would
        /// fail.
        /// </summary>
        public UIVertex[] Vertices { get; private set; } = [];
        public TextLine[] Lines { get; private set; } = [];

        protected internal override void OnFrame()
        {
            var generator = new TextGenerator();
            generator.Generate(Mixed, Settings(Font!, 24));
            Vertices = generator.Vertices.ToArray();
            Lines = [.. generator.Lines];
        }
    }
}
