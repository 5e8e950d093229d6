using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velt.Engine;
using Image = Velt.Engine.Image;

namespace Velt.Bench;

/// <summary>
/// One gesture of 60 headless engine frames, fed through the event system as a window would feed it,
/// over a content of 4096 x 4096 units (a background image and 256 tiles of 256 x 256): a two-finger
/// pinch on the pinch-zoom scroll view (the fingers spread from 200 to 400 pixels and close again, so
/// the scale goes from 1 to 2 and back), against the baseline of the plain scroll view dragged by one
/// finger over the same content (300 pixels out and back). Both frames lay out, rebuild and build the
/// draw list of what moved or scaled; the ratio is the frame cost of zooming against scrolling.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class PinchZoomFrames
{
    private const int Frames = 60;
    private static readonly Vector2 s_plainCentre = new(320, 360);
    private static readonly Vector2 s_zoomCentre = new(960, 360);

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Display.Width = 1280;
        Display.Height = 720;
        EngineLoop.Backend = new HeadlessBackend();
        var canvas = SceneObject.WithRectangle("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRayCaster>();

        var plain = Viewport(canvas, s_plainCentre).SceneObject.AddComponent<ScrollView>();
        plain.Content = Content(plain.SceneObject.RectangleTransform!);
        plain.Inertia = false;
        var zoom = Viewport(canvas, s_zoomCentre).SceneObject.AddComponent<GestureScrollRect>();
        zoom.Content = Content(zoom.SceneObject.RectangleTransform!);
        zoom.Inertia = false;
        zoom.MaxScale = 3;
        for (var i = 0; i < 3; i++)
            EngineLoop.Step(1f / 60);

        // Each gesture does what it says, once, before it is measured.
        var largest = 1f;
        zoom.OnScaleChange = () => largest = Math.Max(largest, zoom.Content.LocalScale.X);
        var farthest = 0f;
        plain.ValueChanged.Add(_ => farthest = Math.Max(farthest, MathF.Abs(plain.Content.AnchoredPosition.X)));
        GestureScrollRectPinched();
        PlainScrollViewDragged();
        if (largest < 1.9f || farthest < 250)
            throw new InvalidOperationException($"the gestures did not take: scale up to {largest}, scroll up to {farthest}");
        zoom.OnScaleChange = null;
    }

    [Benchmark(Baseline = true)]
    public void PlainScrollViewDragged()
    {
        for (var frame = 0; frame < Frames - 1; frame++)
        {
            var x = Triangle(frame) * 300;
            Input.FeedPointer(s_plainCentre + new Vector2(x, 0), pressed: true);
            EngineLoop.Step(1f / 60);
        }
        Input.FeedPointer(s_plainCentre, pressed: false);
        EngineLoop.Step(1f / 60);
    }

    [Benchmark]
    public void GestureScrollRectPinched()
    {
        for (var frame = 0; frame < Frames - 1; frame++)
        {
            var half = 100 + Triangle(frame) * 100;
            // The first frame presses the fingers 10 pixels short of where the pinch starts, past the drag threshold.
            if (frame == 0)
                half -= EventSystem.DragThreshold;
            Input.FeedTouch(2, s_zoomCentre - new Vector2(half, 0), true);
            Input.FeedTouch(3, s_zoomCentre + new Vector2(half, 0), true);
            EngineLoop.Step(1f / 60);
        }
        Input.FeedTouch(2, default, false);
        Input.FeedTouch(3, default, false);
        EngineLoop.Step(1f / 60);
    }

    /// <summary>0 at the first frame, 1 half way through the gesture, 0 again at its end.</summary>
    private static float Triangle(int frame) => 1 - MathF.Abs(frame / ((Frames - 2) / 2f) - 1);

    private static RectangleTransform Viewport(Canvas canvas, Vector2 centre)
    {
        var view = SceneObject.WithRectangle("View", canvas.Transform).RectangleTransform!;
        view.Pivot = new Vector2(0, 1);
        view.SizeDelta = new Vector2(600, 700);
        view.AnchoredPosition = centre - new Vector2(640, 360) + new Vector2(-300, 350);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<Mask>();
        return view;
    }

    private static RectangleTransform Content(RectangleTransform viewport)
    {
        var content = SceneObject.WithRectangle("Content", viewport).RectangleTransform!;
        content.SizeDelta = new Vector2(4096, 4096);
        content.SceneObject.AddComponent<Image>();
        var sprites = BenchUI.PlainSprites(4);
        for (var i = 0; i < 256; i++)
        {
            var tile = SceneObject.WithRectangle($"Tile {i}", content).AddComponent<Image>();
            tile.Sprite = sprites[i % sprites.Length];
            tile.RectangleTransform!.SizeDelta = new Vector2(240, 240);
            tile.RectangleTransform.AnchoredPosition = new Vector2(i % 16 * 256 - 1920, i / 16 * 256 - 1920);
        }
        return content;
    }
}
