using System.Numerics;
using Velt.Engine;

namespace Velt.Tests.UI.Scroll;

using Input = Velt.Engine.Input;

/// <summary>
/// A fresh engine on an 800 x 600 screen with an overlay canvas that takes pointers, and fingers
/// that a test moves frame by frame through the real event system: the mouse, and touch-screen fingers 2 and 3.
/// </summary>
public abstract class PointerStage : IDisposable
{
    public const float FrameTime = 1f / 60;

    protected PointerStage()
    {
        EngineLoop.Reset();
        Display.Width = 800;
        Display.Height = 600;
        Canvas = SceneObject.WithRectangle("Canvas").AddComponent<Canvas>();
        Canvas.SceneObject.AddComponent<GraphicRayCaster>();
    }

    protected Canvas Canvas { get; }

    public void Dispose() => EngineLoop.Reset();

    /// <summary>A rectangle with an image, so that the pointer finds it.</summary>
    protected static RectangleTransform Panel(string name, Transform parent, Vector2 size, Vector2 pivot, Vector2 anchoredPosition)
    {
        var rectangle = SceneObject.WithRectangle(name, parent).RectangleTransform!;
        rectangle.Pivot = pivot;
        rectangle.SizeDelta = size;
        rectangle.AnchoredPosition = anchoredPosition;
        rectangle.SceneObject.AddComponent<Image>();
        return rectangle;
    }

    protected static void Frames(int count, float delta = FrameTime)
    {
        for (var i = 0; i < count; i++)
            EngineLoop.Step(delta);
    }

    protected static void Mouse(float x, float y, bool pressed, float delta = FrameTime)
    {
        Input.FeedPointer(new Vector2(x, y), pressed);
        EngineLoop.Step(delta);
    }

    /// <summary>The mouse pressed at the first x, moved through the others a frame each, and released at the last; y stays.</summary>
    protected static void MouseDrag(float y, float delta, params float[] xs)
    {
        foreach (var x in xs)
            Mouse(x, y, true, delta);
        Mouse(xs[^1], y, false, delta);
    }

    /// <summary>One frame with touch-screen fingers 2 and 3 where given (down) or lifted (null).</summary>
    protected static void Fingers(Vector2? first, Vector2? second)
    {
        Input.FeedTouch(2, first ?? Vector2.Zero, first != null);
        Input.FeedTouch(3, second ?? Vector2.Zero, second != null);
        EngineLoop.Step(FrameTime);
    }

    /// <summary>Two fingers on a horizontal line through <paramref name="centre"/>, <paramref name="distance"/> apart.</summary>
    protected static void Spread(Vector2 centre, float distance) =>
        Fingers(centre - new Vector2(distance / 2, 0), centre + new Vector2(distance / 2, 0));

    /// <summary>
    /// Two fingers pressed 20 pixels short of <paramref name="from"/> apart, then at <paramref name="from"/>
    /// (each past the drag threshold, where the pinch starts) and on to each distance given, a frame each.
    /// </summary>
    protected static void Pinch(Vector2 centre, float from, params float[] distances)
    {
        Spread(centre, from - 2 * EventSystem.DragThreshold);
        Spread(centre, from);
        foreach (var distance in distances)
            Spread(centre, distance);
    }

    protected static void Lift() => Fingers(null, null);
}
