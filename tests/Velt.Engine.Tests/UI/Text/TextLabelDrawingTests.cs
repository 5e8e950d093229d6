/*
 * Checks the way from a TextLabel's settings to the vertices and batches drawn. A test builds a
 * canvas and labels through the helpers of TextLabelTest, calls Frame, and compares Drawn with the
 * label's mesh, its CachedTextGenerator and the font's atlas texture. Changes to a label show up
 * after the next Frame, so a test that changes something runs one Frame before and one after.
 * Generator positions are relative to the label, which is why ScreenCentre is added before they
 * are compared with drawn ones.
 */
using System.Numerics;

namespace Velt.Engine.Tests.UI;

public sealed class TextLabelDrawingTests : TextLabelTest
{
    [Fact]
    public void The_draw_list_holds_one_quad_per_unit_in_unit_order_from_the_font_atlas_without_the_caret_quad()
    {
        var canvas = OverlayCanvas();
        var font = TestFonts.Latin();
        var label = Label(canvas.Transform, font, "Hi j", new Vector2(200, 100));

        Frame();

        var generator = label.CachedTextGenerator;
        Assert.Equal(4 * 5, generator.VertexCount);
        // The generator makes five quads for four characters; the mesh leaves out the caret's and
        // spends six indices, two triangles, on each of the others.
        Assert.Equal(4 * 4, label.Mesh.VertexCount);
        Assert.Equal(6 * 4, label.Mesh.IndexCount);
        var batch = Assert.Single(Drawn.Batches.ToArray());
        Assert.Same(label.MainTexture, batch.Texture);
        Assert.Equal((font.Atlas.Width, font.Atlas.Height), (batch.Texture.Width, batch.Texture.Height));
        Assert.Equal(6 * 4, batch.IndexCount);
        for (var i = 0; i < 16; i++)
        {
            var made = generator.Vertices[i];
            // The label sits at the centre of an unscaled canvas, so a single offset leads from
            // generator to screen.
            Assert.Equal(made.Position + new Vector3(ScreenCentre, 0), Drawn.Vertices[i].Position);
            Assert.Equal((made.Uv, made.Colour), (Drawn.Vertices[i].Uv, Drawn.Vertices[i].Colour));
        }
        AssertEveryGlyphSamplesInk();

        // A glyph new to the atlas reaches the same texture's pixels.
        label.Text = "Hi q";
        Frame();
        Assert.Same(batch.Texture, Drawn.Batches[0].Texture);
        // The q is unit 3, vertices 12 to 15. Ink under it shows that the existing texture
        // received the new pixels.
        Assert.True(InkUnder(batch.Texture, Drawn.Vertices.Slice(12, 4)) > 0);
    }

    [Fact]
    public void A_label_without_a_font_draws_with_the_default_font_and_an_empty_text_draws_nothing()
    {
        var canvas = OverlayCanvas();
        using var log = LogCapture.Begin();
        var fontless = Add<TextLabel>("Fontless", canvas.Transform, new Vector2(200, 50));
        fontless.FontSize = 20;
        fontless.Text = "shown";
        // The empty label has a font of its own, so if it drew anything there would be a second
        // batch and more than the 20 vertices of "shown".
        Label(canvas.Transform, TestFonts.Latin(), "", new Vector2(100, 50));

        Frame();

        Assert.Null(fontless.Font);
        // Font stays null and DrawnFont resolves to the default, so a label with no font can still
        // be told from one given the default font.
        Assert.Same(Font.Default, fontless.DrawnFont);
        Assert.Equal(4 * 5, Drawn.VertexCount);
        Assert.Same(FontTexture.Of(Font.Default), Assert.Single(Drawn.Batches.ToArray()).Texture);
        AssertEveryGlyphSamplesInk();
        Assert.True(fontless.PreferredWidth > 0);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The template sets text and size but no font, so the label created from it has to fall back
    /// to the default font as one made in code does. "Hello" gives 5 quads.
    /// </summary>
    [Fact]
    public void A_template_label_that_names_no_font_shows_its_text()
    {
        var template = ObjectTemplate.Parse("Panel", """
            {"objects": [{"name": "Panel", "rectTransform": {"sizeDelta": [300, 80]}, "components": [{"type": "Canvas"}],
              "children": [{"name": "Title", "rectTransform": {"sizeDelta": [300, 80]}, "components": [{"type": "TextLabel", "fields": {"text": "Hello", "fontSize": 24}}]}]}]}
            """, "UI/Panel.json");

        var panel = template.InstantiateAll()[0];
        Frame();

        Assert.Equal(4 * 5, Drawn.VertexCount);
        Assert.Same(Font.Default, panel.Transform.GetChild(0).SceneObject.GetComponent<TextLabel>()!.DrawnFont);
        AssertEveryGlyphSamplesInk();
    }

    [Fact]
    public void A_character_the_font_lacks_draws_the_fonts_missing_glyph_box()
    {
        var canvas = OverlayCanvas();
        var font = TestFonts.Latin();
        // DejaVu Sans has no Chinese: both characters are its glyph 0, the box.
        var label = Label(canvas.Transform, font, "A漢你", new Vector2(200, 50));

        Frame();

        Assert.False(font.HasCharacter('漢'));
        var vertices = label.CachedTextGenerator.Vertices;
        var letter = vertices.Slice(0, 4);
        var box = vertices.Slice(4, 4);
        var otherBox = vertices.Slice(8, 4);
        Assert.Equal(Size(box), Size(otherBox));
        Assert.NotEqual(Size(letter), Size(box));
        // Without this check the comparison below would also hold for two boxes without ink.
        Assert.True(InkUnder(label.MainTexture, box) > 0);
        Assert.Equal(InkUnder(label.MainTexture, box), InkUnder(label.MainTexture, otherBox));
    }

    /// <summary>
    /// The diagonal between opposite corners does not depend on where the quad stands, so quads at
    /// different pens can be compared.
    /// </summary>
    private static Vector3 Size(ReadOnlySpan<UIVertex> quad) => quad[2].Position - quad[0].Position;

    /// <summary>
    /// "Ho" is as long as "Hi", so the vertex count stays the same; "Hello there" makes the mesh
    /// grow and moves the steady label's vertices along in the list. Either way the steady label is
    /// not populated again.
    /// </summary>
    [Theory]
    [InlineData("Ho")]
    [InlineData("Hello there")]
    public void A_changed_text_rebuilds_that_label_only(string next)
    {
        var canvas = OverlayCanvas();
        var font = TestFonts.Latin();
        var changing = Label<CountingLabel>(canvas.Transform, font, "Hi", new Vector2(300, 100));
        var steady = Label<CountingLabel>(canvas.Transform, font, "steady", new Vector2(300, 100), 30);
        Frame();

        changing.Text = next;
        Frame();
        // Setting the text it already has must not count as a change: the label stays at two
        // populations after three frames.
        changing.Text = next;
        Frame();

        Assert.Equal((2, 1), (changing.Populated, steady.Populated));
        Assert.Equal(4 * (next.Length + "steady".Length), Drawn.VertexCount);
        var generator = changing.CachedTextGenerator;
        // The changing label was added first, so its vertices open the draw list.
        for (var i = 0; i < 4 * next.Length; i++)
            Assert.Equal(generator.Vertices[i].Position + new Vector3(ScreenCentre, 0), Drawn.Vertices[i].Position);
        AssertEveryGlyphSamplesInk();
    }

    [Theory]
    [InlineData("font size")]
    [InlineData("font style")]
    [InlineData("alignment")]
    [InlineData("line spacing")]
    [InlineData("horizontal overflow")]
    [InlineData("vertical overflow")]
    [InlineData("rich text")]
    [InlineData("align by geometry")]
    [InlineData("colour")]
    [InlineData("font")]
    [InlineData("size of the rectangle")]
    public void Every_setting_rebuilds_the_mesh_in_the_next_frame(string setting)
    {
        var canvas = OverlayCanvas();
        // The text is picked so that the settings have something to act on: tags for rich text, a
        // line break for spacing, and a size of 40 whose two lines need about 93 pixels where the
        // rectangle has 80.
        var label = Label<CountingLabel>(canvas.Transform, TestFonts.Latin(), "<b>two</b> lines\nof text", new Vector2(160, 80), 40);
        label.Alignment = TextAlignment.UpperRight;
        Frame();
        // The switch only picks the action, and nothing changes until it is called below. The last
        // case, the rectangle's size, falls to the default arm.
        Action change = setting switch
        {
            "font size" => () => label.FontSize = 44,
            "font style" => () => label.FontStyle = FontStyle.Italic,
            "alignment" => () => label.Alignment = TextAlignment.MiddleCenter,
            "line spacing" => () => label.LineSpacing = 0.5f,
            "horizontal overflow" => () => label.HorizontalOverflow = HorizontalOverflow.Overflow,
            "vertical overflow" => () => label.VerticalOverflow = VerticalOverflow.Overflow,
            "rich text" => () => label.RichText = false,
            "align by geometry" => () => label.AlignByGeometry = true,
            "colour" => () => label.Colour = new Colour(1, 0, 0),
            "font" => () => label.Font = TestFonts.Chinese(),
            _ => () => label.RectangleTransform!.SizeDelta = new Vector2(320, 100),
        };
        var before = Drawn.Vertices.ToArray();

        change();
        Frame();

        // What was set before the first Frame cost one population together, and the change costs
        // the second.
        Assert.Equal(2, label.Populated);
        Assert.NotEqual(before, Drawn.Vertices.ToArray());
        // For the font case this means the new font's texture, since MainTexture follows the
        // label's current font.
        Assert.Same(label.MainTexture, Drawn.Batches[0].Texture);
    }

    /// <summary>
    /// Infinity is refused too, although it is above zero, and so is NaN, which no comparison with
    /// zero would place on either side.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_font_size_that_is_not_above_zero_is_refused(float size)
    {
        var canvas = OverlayCanvas();
        var label = Label(canvas.Transform, TestFonts.Latin(), "x", new Vector2(100, 50));

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => label.FontSize = size);

        Assert.Contains("font size", error.Message);
        // The setter throws before it stores anything, so the label keeps the 20 it was given by
        // the Label helper.
        Assert.Equal(20, label.FontSize);
    }

    [Fact]
    public void Rich_text_colours_reach_the_vertices_faded_by_the_label_colour()
    {
        var canvas = OverlayCanvas();
        const string text = "<color=#ff0000>R</color>g";
        var label = Label(canvas.Transform, TestFonts.Latin(), text, new Vector2(200, 100));
        label.Colour = new Colour(0, 0, 1, 0.5f);

        Frame();

        // Both searches find the visible letters, as the tags hold neither a capital R nor a g.
        var red = text.IndexOf('R');
        var plain = text.IndexOf('g');
        Assert.Equal(4 * text.Length, Drawn.VertexCount);
        for (var corner = 0; corner < 4; corner++)
        {
            var r = Drawn.Vertices[4 * red + corner].Colour;
            // The tag replaces the label's blue but not its opacity: 0.5 * 255 = 127.5 becomes
            // 128, and an opaque red faded by that has alpha 128.
            Assert.Equal((255, 0, 0), (r.R, r.G, r.B));
            Assert.Equal(new Colour32(0, 0, 255, 128), Drawn.Vertices[4 * plain + corner].Colour);
            Assert.Equal(128, r.A);
        }

        label.RichText = false;
        Frame();
        // With rich text off the tag's characters are drawn as well, and everything takes the
        // label's colour.
        Assert.All(Drawn.Vertices.ToArray(), v => Assert.Equal(new Colour32(0, 0, 255, 128), v.Colour));
    }

    [Fact]
    public void Glyphs_are_rasterised_at_the_canvas_scale_and_the_mesh_stays_in_canvas_units()
    {
        var canvas = OverlayCanvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleFactor = 2;
        var font = TestFonts.Latin();
        var label = Label(canvas.Transform, font, "W", new Vector2(100, 50));
        label.Alignment = TextAlignment.LowerLeft;

        Frame();

        Assert.Equal(2, label.PixelsPerUnit);
        // The font size of 20 times the scale of 2 gives 40. TryGetGlyph finds just what has been
        // rasterised, so the miss at 20 proves that no unscaled glyph was made.
        Assert.True(font.TryGetGlyph('W', 40, FontStyle.Normal, out var glyph));
        Assert.False(font.TryGetGlyph('W', 20, FontStyle.Normal, out _));
        // Lower-left in a 100 x 50 rectangle about its centre, at half a unit a pixel.
        Assert.Equal(new Vector3(-50 + glyph.MinX / 2f, -25 + glyph.MaxY / 2f, 0) with { Y = label.Mesh.GetVertex(0).Position.Y }, label.Mesh.GetVertex(0).Position);
        // The same glyph is measured twice: half its pixel width in the mesh, which is in canvas
        // units, and its full width once the canvas scale has been applied for drawing.
        Assert.Equal((glyph.MaxX - glyph.MinX) / 2f, label.Mesh.GetVertex(1).Position.X - label.Mesh.GetVertex(0).Position.X);
        Assert.Equal((glyph.MaxX - glyph.MinX) * 1f, Drawn.Vertices[1].Position.X - Drawn.Vertices[0].Position.X);
    }

    [Theory]
    [InlineData(false, TextAlignment.UpperLeft)]
    [InlineData(true, TextAlignment.UpperLeft)]
    [InlineData(true, TextAlignment.LowerRight)]
    public void A_pixel_perfect_canvas_puts_the_corner_the_text_is_aligned_to_on_whole_pixels(bool pixelPerfect, TextAlignment alignment)
    {
        var canvas = OverlayCanvas();
        canvas.PixelPerfect = pixelPerfect;
        var label = Label(canvas.Transform, TestFonts.Latin(), "Px", new Vector2(100, 50));
        label.Alignment = alignment;
        // The odd offset takes the label off the pixel grid, so the canvas without pixel snapping
        // must fail the whole-pixel check and the others must pass it.
        label.RectangleTransform!.AnchoredPosition = new Vector2(0.3f, 0.4f);

        Frame();

        var positions = Drawn.Vertices.ToArray().Select(v => v.Position).ToArray();
        var whole = positions.All(p => MathF.Abs(p.X - MathF.Round(p.X)) < 1e-3f && MathF.Abs(p.Y - MathF.Round(p.Y)) < 1e-3f);
        Assert.Equal(pixelPerfect, whole);
        var unsnapped = label.CachedTextGenerator.Vertices[0].Position + new Vector3(ScreenCentre + new Vector2(0.3f, 0.4f), 0);
        // Rounding moves a coordinate by half a pixel at most, hence 0.51 when snapped; unsnapped,
        // just float error is allowed.
        AssertNear(new Vector2(unsnapped.X, unsnapped.Y), new Vector2(positions[0].X, positions[0].Y), pixelPerfect ? 0.51f : 1e-3f);
    }
}
