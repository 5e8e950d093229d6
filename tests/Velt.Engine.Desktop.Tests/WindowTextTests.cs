/*
 * Draws text labels in a window and checks them in two ways. The whole capture is compared with a
 * reference picture, and then Count looks for pixels of a given colour in small rectangles, which
 * catches errors too small for the picture's tolerance. Labels are placed from the canvas centre
 * with y up, and pixels are counted from the lower-left corner, so canvas point (0, 0) is pixel
 * (160, 120).
 */
using System.Numerics;

namespace Velt.Engine.Desktop.Tests;

public sealed class WindowTextTests : WindowTest
{
    private static readonly Colour Ink = new(0.95f, 0.95f, 0.9f);

    [SkippableFact]
    public void Text_labels_beside_images_draw_as_their_reference()
    {
        var font = new Font("DejaVu Sans", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf")));
        var canvas = Scene.OverlayCanvas();
        var board = Scene.Checkerboard(32, 8, new Colour32(230, 60, 40, 255), new Colour32(250, 230, 90, 255), "board");
        Scene.Image("Back", canvas.Transform, new Vector2(310, 230), Vector2.Zero, colour: new Colour(0.12f, 0.16f, 0.3f));

        Scene.Image("Icon", canvas.Transform, new Vector2(40, 40), new Vector2(-125, 85), board);
        Label("Plain", canvas.Transform, font, "Plain text, left", new Vector2(200, 40), new Vector2(0, 85), 18, TextAlignment.MiddleLeft)
            .HorizontalOverflow = HorizontalOverflow.Overflow;

        var wrapBox = Scene.Image("Wrap box", canvas.Transform, new Vector2(130, 110), new Vector2(-80, -10), colour: new Colour(0.2f, 0.3f, 0.25f));
        var wrapped = Label("Wrapped", wrapBox.Transform, font, "A longer sentence that wraps into several lines inside its box.",
            new Vector2(120, 100), Vector2.Zero, 14, TextAlignment.UpperCenter);
        wrapped.HorizontalOverflow = HorizontalOverflow.Wrap;

        // The tag colours are (255, 80, 80) and (80, 255, 80), which pass IsRed and IsGreen but
        // not IsInk.
        Label("Rich", canvas.Transform, font, "<color=#ff5050>red</color>, <color=#50ff50>green</color>, <size=24>big</size> <b>bold</b>",
            new Vector2(170, 30), new Vector2(70, 30), 14, TextAlignment.MiddleCenter);

        var alignBox = Scene.Image("Align box", canvas.Transform, new Vector2(150, 90), new Vector2(70, -50), colour: new Colour(0.3f, 0.2f, 0.3f));
        Label("Upper right", alignBox.Transform, font, "upper right", new Vector2(150, 90), Vector2.Zero, 14, TextAlignment.UpperRight);
        Label("Lower left", alignBox.Transform, font, "lower left", new Vector2(150, 90), Vector2.Zero, 14, TextAlignment.LowerLeft);
        Label("Centre", alignBox.Transform, font, "centre", new Vector2(150, 90), Vector2.Zero, 14, TextAlignment.MiddleCenter);
        Scene.Image("Small board", alignBox.Transform, new Vector2(20, 20), new Vector2(-55, 25), board);

        var picture = Window.RunFramesAndCapture(3);

        // The line count is read after the frames have run, when the label has been laid out.
        Assert.True(wrapped.LineCount > 2, $"the wrapped label has {wrapped.LineCount} lines");
        Screenshots.AssertMatches(picture, "text-labels");

        // A word or two moved or recoloured stays within the picture's tolerance, so these are asked for on their own.
        Assert.True(Count(picture, 145, 135, 315, 165, IsRed) > 20, "no red ink in the rich label");
        // The rectangle is the rich label's own: centred at (70, 30) and 170 x 30 in size, it
        // covers pixels 145 to 315 across and 135 to 165 up.
        Assert.True(Count(picture, 145, 135, 315, 165, IsGreen) > 20, "no green ink in the rich label");
        // The align box covers pixels 155 to 305 across and 25 to 115 up, so this and the next two
        // rectangles are its upper right corner, lower left corner and middle.
        Assert.True(Count(picture, 240, 100, 305, 115, IsInk) > 20, "no ink in the box's upper right corner");
        Assert.True(Count(picture, 155, 25, 220, 40, IsInk) > 20, "no ink in the box's lower left corner");
        Assert.True(Count(picture, 200, 62, 260, 78, IsInk) > 20, "no ink in the box's centre");
        // The two corners without a label must hold no ink, which shows that the alignments were
        // not mirrored. The small board begins below this rectangle, its top being at 105.
        Assert.Equal(0, Count(picture, 155, 105, 215, 115, IsInk));
        Assert.Equal(0, Count(picture, 240, 25, 305, 40, IsInk));
    }

    [SkippableFact]
    public void A_label_without_a_font_shows_its_text_in_the_default_font_with_boxes_for_missing_glyphs()
    {
        var canvas = Scene.OverlayCanvas();
        Scene.Image("Back", canvas.Transform, new Vector2(310, 230), Vector2.Zero, colour: new Colour(0.12f, 0.16f, 0.3f));
        Label("No font", canvas.Transform, null, "No font set", new Vector2(280, 40), new Vector2(0, 40), 24, TextAlignment.MiddleCenter);
        // DejaVu Sans has no Chinese: the two characters show its missing-glyph box.
        Label("Missing", canvas.Transform, null, "box: 漢字", new Vector2(280, 40), new Vector2(0, -30), 24, TextAlignment.MiddleCenter);

        var picture = Window.RunFramesAndCapture(3);

        Screenshots.AssertMatches(picture, "default-font");
        // This label lies between 140 and 180 up, and the one with missing glyphs between 70 and
        // 110, so neither can supply the other's ink.
        Assert.True(Count(picture, 40, 140, 280, 180, IsInk) > 200, "the label without a font shows no text");
        // Counting starts at 170 across, to the right of the middle, to look at the end of the
        // text where the two boxes are.
        Assert.True(Count(picture, 170, 70, 240, 110, IsInk) > 100, "the missing glyphs show no boxes");
    }

    /// <summary>
    /// The labels' own colour is about (242, 242, 230), well above the limit, while the backgrounds
    /// stay below 80 in each channel. Pixels at a glyph's edge count only if they are bright
    /// enough.
    /// </summary>
    private static bool IsInk(Colour32 c) => c.R > 150 && c.G > 150 && c.B > 150;

    /// <summary>
    /// Red must be strong and the others weak, so the near-white ink of ordinary text does not
    /// count.
    /// </summary>
    private static bool IsRed(Colour32 c) => c.R > 180 && c.G < 110 && c.B < 110;

    private static bool IsGreen(Colour32 c) => c.G > 180 && c.R < 110 && c.B < 110;

    /// <summary>Pixels of the screen rectangle from (x0, y0) to (x1, y1), counted from the lower-left, that match.</summary>
    private static int Count(Texture picture, int x0, int y0, int x1, int y1, Func<Colour32, bool> matches)
    {
        // The upper bounds are exclusive: from (155, 25) to (220, 40) is 65 x 15, or 975 pixels.
        var count = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                count += matches(picture.GetPixel(x, y)) ? 1 : 0;
        return count;
    }

    /// <summary>
    /// Makes a label in the shared ink colour, centred at the position within its parent. A null
    /// font is passed on as it is, which selects the default font; callers set the overflow on the
    /// returned label.
    /// </summary>
    private static TextLabel Label(string name, Transform parent, Font? font, string text, Vector2 size, Vector2 position, float fontSize, TextAlignment alignment)
    {
        var rectangle = SceneObject.WithRectangle(name, parent).RectangleTransform!;
        rectangle.SizeDelta = size;
        rectangle.AnchoredPosition = position;
        var label = rectangle.SceneObject.AddComponent<TextLabel>();
        label.Font = font;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Colour = Ink;
        label.Text = text;
        return label;
    }
}
