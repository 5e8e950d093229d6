/*
 * Checks the geometry a rich text produces, comparing vertices of two meshes: the label's own,
 * with its glyphs and hidden image boxes, and the sprite layer's, with images and link underlines.
 * Both hold four vertices per quad but order the corners differently. Glyph quads run upper-left,
 * upper-right, lower-right, lower-left; layer quads run lower-left, upper-right, lower-right,
 * upper-left. Show lays a text out in one frame, and further frames drive animation, fades and
 * clicks. Positions are in the label's local space, whose origin is its upper-left corner, so y is
 * negative inside it.
 */
using System.Numerics;
using Velt.Engine;

namespace Velt.Tests.Ui.RichText;

/// <summary>What a rich text draws: its glyph mesh, link boxes, and the sprite layer's images and underlines, read vertex by vertex.</summary>
public sealed class InlieTextMeshTests : IDisposable
{
    private static readonly Colour32 Red = new(255, 0, 0, 255);
    private static readonly Colour32 Blue = new(0, 0, 255, 255);

    private readonly RichTextScene m_scene = new();

    public void Dispose() => m_scene.Dispose();

    [Fact]
    public void An_image_stands_on_the_lower_left_of_its_placeholder_box_with_its_size_uv_and_tint()
    {
        var label = m_scene.Show("ab<quad name=coin size=24 width=1.5 color=ff8000ff/>c");
        // The image tag is the third character drawn, so its box follows the eight vertices of "a"
        // and "b".
        var placeholder = label.Mesh.Vertices.Slice(4 * 2, 4).ToArray();
        // Corner 3 of a glyph quad is the lower left, the point the image is placed from.
        var lowerLeft = placeholder[3].Position;
        // The box is hidden: it samples the texture's corner, the image draws in the layer.
        Assert.All(placeholder, v => Assert.Equal(Vector2.Zero, v.Uv));
        // The box is as wide as the image, 24 * 1.5 = 36, so the text after it leaves room.
        Assert.Equal(36, placeholder[1].Position.X - placeholder[0].Position.X, 3);

        var (min, max) = m_scene.UvOf("coin");
        var tint = new Colour32(255, 128, 0, 255);
        Assert.Equal(
        [
            (lowerLeft, min, tint),
            (lowerLeft + new Vector3(36, 24, 0), max, tint),
            (lowerLeft + new Vector3(36, 0, 0), new Vector2(max.X, min.Y), tint),
            (lowerLeft + new Vector3(0, 24, 0), new Vector2(min.X, max.Y), tint),
        ], m_scene.Layer!.Mesh.Vertices.ToArray().Select(v => (v.Position, v.Uv, v.Colour)));
        // The two triangles share the diagonal from lower-left to upper-right, vertices 0 and 1.
        Assert.Equal([0, 1, 2, 1, 0, 3], m_scene.Layer.Mesh.Indices.ToArray());
        Assert.Equal(m_scene.Sheet.texSource, m_scene.Layer.MainTexture);
        var height = Assert.Single(label.QuadHeightList);
        Assert.Equal((lowerLeft, 24f), (height.textpos, height.height));
    }

    [Fact]
    public void A_sprite_the_sheet_lacks_shows_its_first_sprite_and_warns_once()
    {
        using var log = LogCapture.Begin();
        m_scene.Show("<quad name=ghost size=10 width=1 color=ffffffff/>");
        // A second frame after the one in Show, so a warning repeated per frame would break the
        // single count.
        RichTextScene.Frame();
        Assert.Equal(m_scene.UvOf("coin").Min, m_scene.Layer!.Mesh.Vertices[0].Uv);
        Assert.Equal("InlieText Chat line: <quad name=ghost size=10 width=1 color=ffffffff/>: Emoticons has no sprite ghost; its first sprite is shown",
            Assert.Single(log.Lines(LogLevel.Warning)));
    }

    /// <summary>
    /// The colours c0 and c1 go to the two upper corners, c2 and c3 to the lower ones. They apply
    /// to each glyph by itself, so "B" starts again at red.
    /// </summary>
    [Fact]
    public void A_gradient_colours_every_glyph_red_at_its_top_and_blue_at_its_bottom_and_leaves_the_rest()
    {
        var label = m_scene.Show("x<gradient c0=ff0000ff c1=ff0000ff c2=0000ffff c3=0000ffff>AB</gradient>y");
        var colours = label.Mesh.Vertices.ToArray().Select(v => v.Colour).ToArray();
        var white = Colour32.White;
        Assert.Equal(
        [
            white, white, white, white,
            Red, Red, Blue, Blue,
            Red, Red, Blue, Blue,
            white, white, white, white,
        ], colours);
    }

    [Fact]
    public void A_link_over_two_lines_has_a_box_on_each_and_a_click_on_either_raises_its_target()
    {
        // At 120 units the link has to wrap, which gives it one box per line.
        m_scene.Text.RectangleTransform!.SizeDelta = new Vector2(120, 200);
        var label = m_scene.Show("Buy <a href=shop/sword icon=line size=2 offsetY=-3>the sword of kings</a> now");
        var clicked = new List<string>();
        label.onHrefClick.AddListener(clicked.Add);

        var link = Assert.Single(label.HrefInfos);
        Assert.Equal(2, link.boxes.Count);
        // Y grows upwards, so the second line's top must not rise above the first line's bottom;
        // one unit of overlap is allowed.
        Assert.True(link.boxes[1].YMax <= link.boxes[0].Y + 1, $"the second box {link.boxes[1]} lies below the first {link.boxes[0]}");

        // The underline spans the first line, under the link's first glyph.
        var underline = m_scene.Layer!.Mesh.Vertices.ToArray();
        // The link's index counts characters of the output text, so four times it, plus 3, is the
        // lower-left corner of its first glyph.
        var firstGlyph = label.Mesh.Vertices[4 * link.index + 3].Position;
        Assert.Equal(firstGlyph + new Vector3(0, -3, 0), underline[0].Position);
        // The underline's lower edge lies at offsetY, -3, and its upper edge at -3 plus the size
        // of 2, so -1.
        Assert.Equal(firstGlyph + new Vector3(link.boxes[0].Width, -1, 0), underline[1].Position);
        Assert.All(underline, v => Assert.Equal(Colour32.White, v.Colour));
        Assert.Equal(m_scene.UvOf("line").Min, underline[0].Uv);

        Click(link.boxes[0].Centre);
        Click(link.boxes[1].Centre);
        // This point is right of the 120 unit wide rectangle, so it must add nothing to the list.
        Click(new Vector2(390, -190));
        Assert.Equal(["shop/sword", "shop/sword"], clicked);
    }

    [Fact]
    public void Animated_images_cycle_through_eight_ticks_of_a_tenth_of_a_second()
    {
        // The name "fire_" matches the three numbered sprites but not "campfire", and "coin" has
        // just one frame.
        m_scene.Show("<quad name=fire_ size=16 width=1 color=ffffffff/><quad name=coin size=16 width=1 color=ffffffff/>", animated: true);
        var names = new[] { "fire_0", "fire_1", "fire_2" };
        var shown = new List<string>();
        var coin = new List<Vector2>();
        for (var tick = 0; tick < 9; tick++)
        {
            var uv = m_scene.Layer!.Mesh.Vertices[0].Uv;
            // Sprites on the sheet start 8 pixels apart, so the lower-left uv alone tells which
            // one is shown.
            shown.Add(names.First(n => m_scene.UvOf(n).Min == uv));
            coin.Add(m_scene.Layer.Mesh.Vertices[4].Uv);
            RichTextScene.Frame(0.1f);
        }
        // A rebuild shows frame 0; each tick shows the frame of the current index, then moves it on.
        Assert.Equal(["fire_0", "fire_0", "fire_1", "fire_2", "fire_0", "fire_0", "fire_0", "fire_0", "fire_0"], shown);
        Assert.All(coin, uv => Assert.Equal(m_scene.UvOf("coin").Min, uv));
    }

    [Fact]
    public void A_fade_to_half_sets_every_glyph_alpha_to_127_and_leaves_images_and_underlines_opaque()
    {
        var label = m_scene.Show("<gradient c0=ff0000ff c1=ff0000ff c2=0000ffff c3=0000ffff>AB</gradient><color=#00ff0080>c</color>"
            + "<quad name=coin size=16 width=1 color=ffffffff/><a href=x icon=line size=2 offsetY=0>go</a>");
        var fade = label.SceneObject.AddComponent<DoRichTextFade>();
        fade.Alpha = 0.5f;
        RichTextScene.Frame();

        Assert.NotEmpty(label.Mesh.Vertices.ToArray());
        // Half of 255 is 127.5, cut to 127. The "c" starts with alpha 80 in hex, or 128, and still
        // ends at 127: the fade sets the alpha and does not multiply it.
        Assert.All(label.Mesh.Vertices.ToArray(), v => Assert.Equal(127, v.Colour.A));
        Assert.Equal(Red with { A = 127 }, label.Mesh.Vertices[0].Colour);
        // One image and one underline, four vertices each.
        Assert.Equal(8, m_scene.Layer!.Mesh.VertexCount);
        Assert.All(m_scene.Layer.Mesh.Vertices.ToArray(), v => Assert.Equal(255, v.Colour.A));

        fade.Enabled = false;
        RichTextScene.Frame();
        Assert.Equal(255, label.Mesh.Vertices[0].Colour.A);
    }

    [Fact]
    public void A_text_without_markup_draws_as_a_plain_label_and_an_empty_sprite_mesh()
    {
        const string text = "Plain words, wrapped\nover lines of a chat";
        var rich = m_scene.Show(text);
        var plainObject = SceneObject.WithRectangle("Plain", rich.Transform.Parent);
        // Size, pivot, font size and geometry alignment must all match the rich text, or the
        // vertex comparison below would fail on placement alone.
        plainObject.RectangleTransform!.SizeDelta = rich.RectangleTransform!.SizeDelta;
        plainObject.RectangleTransform.Pivot = rich.RectangleTransform.Pivot;
        var plain = plainObject.AddComponent<TextLabel>();
        plain.FontSize = 20;
        plain.AlignByGeometry = true;
        plain.Text = text;
        RichTextScene.Frame();

        Assert.Equal(plain.Mesh.Vertices.ToArray(), rich.Mesh.Vertices.ToArray());
        Assert.Equal(0, m_scene.Layer!.Mesh.VertexCount);
        Assert.Equal(2, rich.LineCount);
    }

    [Fact]
    public void Layout_measures_the_text_as_drawn_not_its_markup()
    {
        var rich = m_scene.Show("<font size=30><a href=shop icon=line size=2 offsetY=0>Buy</a> now</font>");
        var plainObject = SceneObject.WithRectangle("Plain", rich.Transform.Parent);
        plainObject.RectangleTransform!.SizeDelta = rich.RectangleTransform!.SizeDelta;
        var plain = plainObject.AddComponent<TextLabel>();
        plain.FontSize = 30;
        plain.Text = "Buy now";

        // No frame runs between setting a text and reading its preferred size, so the measuring
        // must happen on demand. The plain label uses size 30 because the first font span sizes
        // the whole rich text.
        Assert.Equal((plain.PreferredWidth, plain.PreferredHeight), (rich.PreferredWidth, rich.PreferredHeight));
        rich.Text = "<font size=30>Buy</font>";
        Assert.True(rich.PreferredWidth < plain.PreferredWidth, "a new text is measured afresh");
    }

    [Fact]
    public void Images_on_lines_cut_off_below_the_rectangle_are_not_drawn()
    {
        // A height of 30 has room for the first line at size 20 but not for the one three breaks
        // further down.
        m_scene.Text.RectangleTransform!.SizeDelta = new Vector2(400, 30);
        var label = m_scene.Show("<quad name=coin size=16 width=1 color=ffffffff/>\n\n\n<quad name=coin size=16 width=1 color=ffffffff/>"
            + "<gradient c0=ff0000ff c1=ff0000ff c2=0000ffff c3=0000ffff>AB</gradient><a href=x icon=line size=2 offsetY=0>go</a>");
        // Both tags are still recorded, since records come from the text; only what is drawn
        // depends on the lines that fit.
        Assert.Equal(2, label.TagInfos.Count);
        Assert.Equal(4, m_scene.Layer!.Mesh.VertexCount);
        Assert.Empty(label.HrefInfos[0].boxes);
    }

    /// <summary>A click of the mouse at a point of the text's local space, through the event system.</summary>
    private void Click(Vector2 local)
    {
        var rectangle = m_scene.Text.RectangleTransform!;
        // An overlay canvas's world is the screen.
        var world = Vector3.Transform(new Vector3(local, 0), rectangle.LocalToWorld);
        var point = new Vector2(world.X, world.Y);
        // Press and release get a frame each, so the event system sees the button go down and then
        // up at the same point.
        Input.FeedPointer(point, pressed: true);
        RichTextScene.Frame();
        Input.FeedPointer(point, pressed: false);
        RichTextScene.Frame();
    }
}
