/*
 * Checks how text labels are laid out: wrapping and truncation, preferred sizes under a content
 * size fitter and a canvas scaler, widths handed out by a horizontal group, and a text change that
 * needs no new layout of its group. The tests build their objects with the base class helpers, run
 * a frame and then read rectangles or drawn vertices, which hold the new layout only after that
 * frame. Expected sizes come from Measure, which lays the same string out with a generator of its
 * own, so they follow the test font instead of being written down as constants.
 */
using System.Numerics;

namespace Velt.Engine.Tests.UI;

public sealed class TextLabelLayoutTests : TextLabelTest
{
    private const string Sentence = "the quick brown fox jumps over the lazy dog";

    [Theory]
    [InlineData(HorizontalOverflow.Wrap, VerticalOverflow.Overflow)]
    [InlineData(HorizontalOverflow.Overflow, VerticalOverflow.Overflow)]
    [InlineData(HorizontalOverflow.Wrap, VerticalOverflow.Truncate)]
    public void Text_wraps_inside_its_rectangle_unless_it_overflows(HorizontalOverflow horizontal, VerticalOverflow vertical)
    {
        var canvas = OverlayCanvas();
        var label = Label(canvas.Transform, TestFonts.Latin(), Sentence, new Vector2(120, 60));
        label.HorizontalOverflow = horizontal;
        label.VerticalOverflow = vertical;

        Frame();

        // The label is centred on the screen, so its rectangle spans x 580 to 700 and y 330 to 390
        // in pixels.
        var bounds = new Rectangle(ScreenCentre.X - 60, ScreenCentre.Y - 30, 120, 60);
        var ink = InkQuads().SelectMany(q => q).ToArray();
        var wraps = horizontal == HorizontalOverflow.Wrap;
        var truncates = vertical == VerticalOverflow.Truncate;
        // Ink may stand a pixel past a line's pen, as the "j" of "jumps" does.
        Assert.Equal(wraps, ink.All(v => v.Position.X >= bounds.X - 2 && v.Position.X <= bounds.XMax + 2));
        // Equality cuts both ways: wrapped text that may overflow has to leave the rectangle
        // vertically, so the sentence must stay too long for 60 units of height. An unwrapped line
        // fits in height, and truncation keeps wrapped lines inside.
        Assert.Equal(!wraps || truncates, ink.All(v => v.Position.Y >= bounds.Y && v.Position.Y <= bounds.YMax));
        Assert.Equal(wraps ? label.CachedTextGenerator.LineCount : 1, label.LineCount);
        Assert.True(!wraps || label.LineCount > 1);
        // Each character, spaces included, yields four vertices, so the 43 characters give 172
        // unless truncation drops some.
        Assert.Equal(!truncates, Drawn.VertexCount == 4 * Sentence.Length);
        // Top-left alignment: the first line starts at the left edge, whatever the overflow.
        Assert.InRange(ink.Min(v => v.Position.X), bounds.X - 2, bounds.X + 2);
    }

    /// <summary>The drawn quads that have a glyph box.</summary>
    private IEnumerable<UIVertex[]> InkQuads()
    {
        var vertices = Drawn.Vertices.ToArray();
        // Quads are stored as four consecutive vertices. Corners 0 and 2 are opposite, so they
        // coincide only when the quad has collapsed and draws nothing.
        for (var i = 0; i < vertices.Length; i += 4)
            if (vertices[i].Position != vertices[i + 2].Position)
                yield return vertices[i..(i + 4)];
    }

    [Fact]
    public void A_content_size_fitter_sizes_the_label_to_its_text_and_follows_its_changes()
    {
        var canvas = OverlayCanvas();
        var font = TestFonts.Latin();
        var label = Label(canvas.Transform, font, "Hello", new Vector2(10, 10));
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;

        Frame();

        // 20 is the default font size of the Label helper; the two must agree for the sizes to
        // match.
        var measured = Measure(font, "Hello", 20, float.MaxValue);
        Assert.Equal(measured, label.RectangleTransform!.Rectangle.Size);
        Assert.Equal(1, label.LineCount);

        // The line break gives two lines without any wrapping, so both the width and the height
        // have to be measured again.
        label.Text = "Hello\nthere, world";
        Frame();
        Assert.Equal(Measure(font, "Hello\nthere, world", 20, float.MaxValue), label.RectangleTransform.Rectangle.Size);
        Assert.Equal(2, label.LineCount);
    }

    [Fact]
    public void The_preferred_height_wraps_at_the_rectangle_width_and_counts_in_canvas_units()
    {
        var canvas = OverlayCanvas();
        // The scale turns font size 20 into 40 pixels and the width of 100 into 200, so measured
        // pixels are halved below to compare them with canvas units.
        canvas.SceneObject.AddComponent<CanvasScaler>().ScaleFactor = 2;
        var font = TestFonts.Latin();
        var label = Label(canvas.Transform, font, Sentence, new Vector2(100, 10));
        label.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        Frame();

        // Laid out at 40 pixels in 200 pixels, the scale of the canvas.
        var pixels = Measure(font, Sentence, 40, 200);
        // Makes sure that the text really wraps onto several lines; on a single line the height
        // check would say nothing about the wrapping width.
        Assert.True(pixels.Y > 3 * 40, $"{pixels.Y}");
        Assert.Equal(pixels.Y / 2, label.RectangleTransform!.Rectangle.Height);
        Assert.Equal(100, label.RectangleTransform.Rectangle.Width);
        // The preferred width is that of the unwrapped text, even though the label itself is
        // wrapped at 100.
        Assert.Equal(Measure(font, Sentence, 40, float.MaxValue).X / 2, label.PreferredWidth);
        // Drawn vertices are in screen pixels, so the full pixel height is used here, half of it
        // on each side of the centre.
        Assert.All(Drawn.Vertices.ToArray(), v => Assert.InRange(v.Position.Y, ScreenCentre.Y - pixels.Y / 2, ScreenCentre.Y + pixels.Y / 2));
    }

    [Fact]
    public void A_horizontal_group_gives_labels_their_preferred_widths()
    {
        var canvas = OverlayCanvas();
        var font = TestFonts.Latin();
        var row = Rect("Row", canvas.Transform, new Vector2(600, 40));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        var a = Label(row, font, "short", new Vector2(10, 10));
        var b = Label(row, font, "a longer one", new Vector2(10, 10));

        Frame();

        var widthA = Measure(font, "short", 20, float.MaxValue).X;
        var widthB = Measure(font, "a longer one", 20, float.MaxValue).X;
        Assert.Equal(widthA, a.RectangleTransform!.Rectangle.Width);
        Assert.Equal(widthB, b.RectangleTransform!.Rectangle.Width);
        var height = Measure(font, "a longer one", 20, float.MaxValue).Y;
        // The second label starts after the first one's width plus the spacing of 10, and takes
        // its text's height rather than the row's 40.
        Assert.Equal($"{Round(widthA + 10)},0,{Round(widthB)},{Round(height)}", FromUpperLeft(b.RectangleTransform));

        // A new font size changes the preferred width, which has to reach the group without the
        // test asking for a layout.
        a.FontSize = 30;
        Frame();
        Assert.Equal(Measure(font, "short", 30, float.MaxValue).X, a.RectangleTransform.Rectangle.Width);
    }

    [Fact]
    public void A_text_change_that_leaves_its_group_as_it_was_patches_the_label_and_leaves_its_canvas_clean()
    {
        var canvas = OverlayCanvas();
        var grid = Rect("Grid", canvas.Transform, new Vector2(600, 400));
        // Cells of a fixed size make the group's result independent of the text, which is why a
        // text change need not queue it.
        grid.SceneObject.AddComponent<GridLayoutGroup>().CellSize = new Vector2(100, 30);
        var image = Add<Image>("Image", grid, new Vector2(10, 10));
        var label = Label<CountingLabel>(grid, TestFonts.Latin(), "0001", new Vector2(10, 10));
        Frame();
        // The image owns vertices 0 to 3, so the label starts at 4. The difference is the offset
        // from generator to screen coordinates, which must still hold after the change because the
        // label does not move.
        var placed = Drawn.Vertices[4].Position - label.CachedTextGenerator.Vertices[0].Position;

        label.Text = "0002";
        Assert.False(grid.LayoutQueued);
        // Running the layout alone lets the flags be read before a frame draws the canvas.
        LayoutScheduler.Run();

        Assert.False(canvas.Dirty);
        Assert.False(image.RectangleTransform!.ScreenDirty);
        Frame();
        // One population for the first frame and one for the new text; a third would mean that the
        // mesh was built needlessly.
        Assert.Equal(2, label.Populated);
        for (var i = 0; i < 16; i++)
            Assert.Equal(label.CachedTextGenerator.Vertices[i].Position + placed, Drawn.Vertices[4 + i].Position);
    }

    /// <summary>Width and height of a text laid out alone, in pixels; a finite width wraps it.</summary>
    private static Vector2 Measure(Font font, string text, float size, float width)
    {
        // A width of exactly float.MaxValue stands for no wrapping and is passed on as an extent
        // of 0 with horizontal overflow. The height extent can stay 0 because vertical overflow
        // never cuts lines.
        var generator = new TextGenerator();
        generator.Generate(text, new TextGenerationSettings
        {
            Font = font,
            FontSize = size,
            GenerationExtents = new Vector2(width == float.MaxValue ? 0 : width, 0),
            HorizontalOverflow = width == float.MaxValue ? HorizontalOverflow.Overflow : HorizontalOverflow.Wrap,
            VerticalOverflow = VerticalOverflow.Overflow,
        });
        return new Vector2(generator.Width, generator.Height);
    }
}
