/*
 * Exercises small UI components, namely camera fitting, frame animation, greying, sorting order
 * and the frame rate display, by adding them to objects and reading back what they changed.
 * CameraSize and Grey act as soon as they are added, so their tests run no frames; the others are
 * driven by EngineLoop.Step with chosen time steps. Whatever a component reads when it is added,
 * such as the display size or the children, has to be set up before it. Display is static, so
 * Dispose restores its size and resets the engine.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Velt.Engine;

namespace Velt.Tests.Ui;

public sealed class WidgetTests : IDisposable
{
    public WidgetTests() => EngineLoop.Reset();

    public void Dispose()
    {
        Display.Width = Display.DefaultWidth;
        Display.Height = Display.DefaultHeight;
        EngineLoop.Reset();
    }

    /// <summary>
    /// On 2400 x 1080 the reference height fits at scale 1.5: 720 / 200 gives 3.6, and (2400 - 1280
    /// * 1.5) / 2 leaves 240 pixels on each side. On 1024 x 768 the width fits at scale 0.8: the
    /// height grows to 960, giving 4.8, and (768 - 720 * 0.8) / 2 leaves 96 pixels above and below.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, true, 3.6f, "realSideWidth 240")]
    [InlineData(1024, 768, true, 4.8f, "realSideHeight 96")]
    [InlineData(1024, 768, false, 4.8f, "realSideHeight 96")]
    public void CameraSize_fits_the_reference_resolution_of_the_ui_root_to_the_screen(int width, int height, bool orthographic, float size, string band)
    {
        var root = new SceneObject("UIRoot");
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.ReferencePixelsPerUnit = 100;
        root.AddComponent<UIRoot2d>();
        Display.Width = width;
        Display.Height = height;
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        using var log = LogCapture.Begin();

        // The fitting runs inside this call, so the root, the scaler, the display size and the
        // projection all have to be set by now.
        cameraObject.AddComponent<CameraSize>();

        // The orthographic size is half the height in units; doubling it at 100 pixels per unit
        // gives 720 for 3.6 and 960 for 4.8.
        var fittedHeight = size * 200;
        Assert.Equal(size, camera.OrthographicSize, 0.0001f);
        // The field of view must show the same height from a distance of 1000: for 720 it is 2 *
        // atan(0.36), about 39.6 degrees. It is expected in the orthographic cases too.
        Assert.Equal(2 * MathF.Atan2(fittedHeight / 2, 1000) * 180 / MathF.PI, camera.FieldOfView, 0.001f);
        Assert.Equal(orthographic ? 1000 : 2000, camera.FarClip);
        Assert.Contains(band, log.Lines(LogLevel.Info));
    }

    [Fact]
    public void FrameImge_played_once_shows_each_frame_a_thirtieth_of_a_second_and_stops_on_the_last()
    {
        var sceneObject = SceneObject.WithRectangle("Coin");
        var image = sceneObject.AddComponent<Image>();
        var animation = sceneObject.AddComponent<FrameImge>();
        var frames = Enumerable.Range(0, 4).Select(i => new Sprite(Texture.White, new Rectangle(0, 0, 1, 1), new Vector2(0.5f), name: "f" + i)).ToArray();
        foreach (var frame in frames)
            animation.AddSprite(frame);
        animation.playOnce = true;
        animation.SetUp();
        animation.Play();

        var shown = new List<string>();
        for (var step = 0; step < 20; step++)
        {
            // A step is half of a frame's thirtieth of a second, so each sprite shows for two
            // steps. Four sprites take 8 of the 20 steps, and the other 12 show whether the last
            // one stays.
            EngineLoop.Step(1f / 60);
            shown.Add(image.Sprite!.Name);
        }

        Assert.Equal(["f0", "f0", "f1", "f1", "f2", "f2", "f3", "f3"], shown.Take(8));
        Assert.All(shown.Skip(8), name => Assert.Equal("f3", name));
        Assert.False(animation.IsPlaying);
    }

    [Fact]
    public void FrameImge_without_set_up_holds_the_first_frame_and_stop_without_sprites_only_stops()
    {
        var sceneObject = SceneObject.WithRectangle("Spinner");
        var image = sceneObject.AddComponent<Image>();
        var animation = sceneObject.AddComponent<FrameImge>();
        // Playing, stepping and stopping with no sprites must neither throw nor touch the image.
        animation.Play();
        EngineLoop.Step(0.1f);
        animation.Stop();
        Assert.Null(image.Sprite);

        animation.AddSprite(new Sprite(Texture.White, new Rectangle(0, 0, 1, 1), new Vector2(0.5f), name: "first"));
        animation.AddSprite(new Sprite(Texture.White, new Rectangle(0, 0, 1, 1), new Vector2(0.5f), name: "second"));
        animation.Play();
        // Ten steps add up to a whole second, yet the index stays at 0 because SetUp was not
        // called; the animation still counts as playing.
        for (var step = 0; step < 10; step++)
            EngineLoop.Step(0.1f);

        Assert.Equal(("first", 0, true), (image.Sprite!.Name, animation.CurrentIndex, animation.IsPlaying));
    }

    [Fact]
    public void Grey_swaps_the_material_of_images_on_its_object_and_active_children_only()
    {
        var panel = SceneObject.WithRectangle("Panel");
        var own = panel.AddComponent<Image>();
        var child = SceneObject.WithRectangle("Icon", panel.Transform).AddComponent<Image>();
        var hiddenObject = SceneObject.WithRectangle("Hidden", panel.Transform);
        var hidden = hiddenObject.AddComponent<Image>();
        // The child is hidden before Grey is added, since the swap happens on adding and passes
        // over inactive children.
        hiddenObject.SetActive(false);

        var grey = panel.AddComponent<Grey>();

        Assert.True(grey.GetIsGrey());
        Assert.Equal((Material.Grey, Material.Grey, Material.Default), (own.Material, child.Material, hidden.Material));
        grey.SetGrey(false);
        Assert.Equal((Material.Default, Material.Default, false), (own.Material, child.Material, grey.GetIsGrey()));
    }

    [Theory]
    [InlineData(true, 305)]
    [InlineData(false, 5)]
    public void AutoOrderInLayer_lifts_a_renderer_by_its_layer_canvas_once_and_removes_itself(bool underUICanvas, int expected)
    {
        // Only the name of the top object differs between the two cases. Under the UI canvas the
        // layer's 300 is added to the renderer's own 5, giving 305; elsewhere the 5 stays.
        var top = new SceneObject(underUICanvas ? AutoOrderInLayer.UICanvasName : "Elsewhere");
        var layer = SceneObject.WithRectangle("MidLayer", top.Transform);
        layer.AddComponent<Canvas>().SortingOrder = 300;
        var holder = SceneObject.WithRectangle("Holder", layer.Transform);
        var effect = new SceneObject("Sparkle", holder.Transform);
        var renderer = effect.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = 5;
        var lift = effect.AddComponent<AutoOrderInLayer>();

        EngineLoop.Step(0.016f);
        // A second frame shows that the lift is not repeated, which would give 605.
        EngineLoop.Step(0.016f);

        Assert.Equal((expected, true), (renderer.SortingOrder, lift.IsDestroyed));
    }

    [Fact]
    public void ShowFPS_draws_the_measured_rate_with_two_decimals_in_the_windows_top_left_corner()
    {
        var counter = new SceneObject("Counter").AddComponent<ShowFPS>();
        counter.UpdateInterval = 0.05f;
        counter.Font = new Font("DejaVuSans", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "DejaVuSans.ttf")));

        for (var frame = 0; frame < 6; frame++)
        {
            // Real time has to pass as well as the fixed step. Six frames take at least 0.12 s by
            // the clock and 0.096 s in steps, both longer than the 0.05 s interval.
            Thread.Sleep(20);
            EngineLoop.Step(0.016f);
        }

        // Single also checks that the counter made exactly one label.
        var label = SceneObject.FindComponentsOfType<TextLabel>().Single();
        Assert.Matches(new Regex(@"^FPS:\d+\.\d\d$"), label.Text);
        Assert.True(counter.Fps > 0, "a rate was measured");
        // The invariant culture keeps the decimal point the same on machines whose locale writes a
        // comma.
        Assert.Equal("FPS:" + counter.Fps.ToString("f2", System.Globalization.CultureInfo.InvariantCulture), label.Text);
        Assert.Equal((ShowFPS.FontSize, ShowFPS.TextColour), (label.FontSize, label.Colour));
        Span<Vector3> corners = stackalloc Vector3[4];
        label.RectangleTransform!.GetWorldCorners(corners);
        // Corner 1 is the top left. With y pointing up, ten pixels below the window's top is
        // Display.Height - 10.
        Assert.Equal(new Vector3(10, Display.Height - 10, 0), corners[1]);
        // The label must go away together with the counter that made it.
        counter.SceneObject.Destroy();
        EngineLoop.Step(0.016f);
        Assert.Empty(SceneObject.FindComponentsOfType<TextLabel>());
    }
}
