/*
 * Checks what a window's frames draw and what they cost. One test builds a small scene with a
 * different image feature in each part and compares the capture with a stored reference. The other
 * runs a canvas of fifty images until it is steady, then requires further frames to allocate no
 * managed memory.
 */
using Velt.Engine.Tests;
using System.Numerics;

namespace Velt.Engine.Desktop.Tests;

public sealed class WindowFrameTests : WindowTest
{
    [SkippableFact]
    public void A_small_scene_draws_as_its_reference()
    {
        var canvas = Scene.OverlayCanvas();
        var board = Scene.Checkerboard(32, 8, new Colour32(230, 60, 40, 255), new Colour32(250, 230, 90, 255), "board");
        Scene.Image("Back", canvas.Transform, new Vector2(300, 220), Vector2.Zero, colour: new Colour(0.15f, 0.2f, 0.35f));
        Scene.Image("Board", canvas.Transform, new Vector2(64, 64), new Vector2(-100, 50), board);
        Scene.Image("Faded", canvas.Transform, new Vector2(64, 64), new Vector2(-20, 50), board, new Colour(1, 1, 1, 0.5f));
        Scene.Image("Grey", canvas.Transform, new Vector2(64, 64), new Vector2(60, 50), board).Material = Material.Grey;
        var mask = Scene.Image("Mask", canvas.Transform, new Vector2(80, 60), new Vector2(-60, -50), colour: new Colour(0.1f, 0.6f, 0.3f));
        mask.SceneObject.AddComponent<Mask>();
        // The child is larger than its 80 x 60 mask and off its centre: it reaches 78 to the right
        // and 68 up, where the mask ends at 40 and 30, so the picture shows whether it is clipped.
        Scene.Image("Masked", mask.Transform, new Vector2(96, 96), new Vector2(30, 20), board);
        Scene.Image("Red", canvas.Transform, new Vector2(40, 40), new Vector2(40, -50), colour: new Colour(1, 0, 0));
        var frame = Scene.Checkerboard(12, 4, new Colour32(255, 255, 255, 255), new Colour32(40, 40, 40, 255), "frame");
        var sliced = Scene.Image("Sliced", canvas.Transform, new Vector2(70, 40), new Vector2(110, -25));
        // Borders of 4 on a 12-pixel texture leave a 4-pixel middle to stretch across the 70 x 40
        // image.
        sliced.Sprite = new Sprite(frame, new Rectangle(0, 0, 12, 12), new Vector2(0.5f), border: new SpriteBorder(4, 4, 4, 4), name: "frame");
        sliced.Type = ImageType.Sliced;
        var dial = Scene.Image("Dial", canvas.Transform, new Vector2(40, 40), new Vector2(110, -80), board);
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillAmount = 0.7f;

        var picture = Window.RunFramesAndCapture(3);

        Screenshots.AssertMatches(picture, "small-scene");
    }

    [SkippableFact]
    public void A_steady_frame_in_the_window_allocates_nothing()
    {
        App.TargetFrameRate = 0;
        var canvas = Scene.OverlayCanvas();
        var board = Scene.Checkerboard(16, 4, new Colour32(0, 0, 0, 255), new Colour32(255, 255, 255, 255), "board");
        // Textured and plain images alternate and overlap, being 20 wide but 5 apart, so
        // neighbours differ in texture.
        for (var i = 0; i < 50; i++)
            Scene.Image($"Image {i}", canvas.Transform, new Vector2(20, 20), new Vector2(i * 5 - 125, 0), i % 2 == 0 ? board : null);
        // These frames come before the measurement so that memory allocated on first use is not
        // counted.
        var window = Window;
        for (var i = 0; i < 70; i++)
            window.RunFrame();

        var allocated = Allocations.QuietestOf(() =>
        {
            for (var i = 0; i < 20; i++)
                window.RunFrame();
        });

        Assert.Equal(0, allocated);
    }
}
