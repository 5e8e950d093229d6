/*
 * Prepares the engine for UI tests and turns drawn frames into values that are easy to compare.
 * The constructor installs a headless backend in the loop, and xunit creates a new instance per
 * test, so each test reads its own backend. A test builds objects with OverlayCanvas, Rect and
 * Add, calls Frame, and only then reads Drawn or passes rectangles to the measuring helpers.
 */
using System.Globalization;
using System.Numerics;

namespace Velt.Engine.Tests.UI;

/// <summary>A fresh engine on a 1280 x 720 screen, with helpers to build UI objects and read what was drawn.</summary>
public abstract class UITest : EngineTest
{
    protected UITest()
    {
        Display.Width = 1280;
        Display.Height = 720;
        Backend = new HeadlessBackend();
        EngineLoop.Backend = Backend;
    }

    protected HeadlessBackend Backend { get; }

    /// <summary>
    /// Looked up on each read, so it follows the latest frame; a list kept from before a Frame call
    /// may be out of date.
    /// </summary>
    protected DrawList Drawn => Backend.LastFrame;

    protected static void Frame() => EngineLoop.Step(1f / 60);

    protected static Canvas OverlayCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = SceneObject.WithRectangle(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    protected static RectangleTransform Rect(string name, Transform? parent, Vector2 size, Vector2 position = default)
    {
        var rectangle = SceneObject.WithRectangle(name, parent).RectangleTransform!;
        rectangle.SizeDelta = size;
        rectangle.AnchoredPosition = position;
        return rectangle;
    }

    protected static T Add<T>(string name, Transform? parent, Vector2 size, Vector2 position = default) where T : Component, new() =>
        Rect(name, parent, size, position).SceneObject.AddComponent<T>();

    protected static Texture Solid(int width, int height, string name) => new(width, height, null, name);

    /// <summary>"x,y,w,h" of a child's rectangle measured from its parent's upper-left corner, y down, rounded to 0.01.</summary>
    protected static string FromUpperLeft(RectangleTransform child)
    {
        // The child needs a parent that is itself a rectangle, otherwise the cast or the access
        // fails.
        var parent = ((RectangleTransform)child.Parent!).Rectangle;
        var r = child.Rectangle;
        // Rectangles are relative to their own pivot, so the local position is added first. With a
        // parent from -50 and a child at -45 whose rectangle starts at -5, left is -45 - 5 + 50 =
        // 0. Rotation and scale are not considered.
        var left = child.LocalPosition.X + r.X - parent.X;
        var top = parent.YMax - (child.LocalPosition.Y + r.YMax);
        return string.Join(",", new[] { left, top, r.Width, r.Height }.Select(Round));
    }

    /// <summary>The screen bounds of the vertices a batch draws.</summary>
    protected static Rectangle BatchBounds(DrawList list, int batch)
    {
        var b = list.Batches[batch];
        // Inverted extremes let the first vertex set both corners; a batch without indices would
        // leave them inverted.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = b.IndexStart; i < b.IndexStart + b.IndexCount; i++)
        {
            var p = list.Vertices[list.Indices[i]].Position;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rectangle.FromMinMax(min, max);
    }

    /// <summary>
    /// Adding 0 turns negative zero into plain zero, so -0.001 prints as "0" and not "-0". The
    /// invariant culture keeps the decimal point apart from the commas that FromUpperLeft joins
    /// with.
    /// </summary>
    protected static string Round(float value) => (MathF.Round(value, 2) + 0f).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The comparison is strict, so a tolerance of 0 fails even for equal vectors.
    /// </summary>
    protected static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    protected static void AssertNear(Rectangle expected, Rectangle actual, float tolerance = 1e-3f)
    {
        AssertNear(expected.Min, actual.Min, tolerance);
        AssertNear(expected.Size, actual.Size, tolerance);
    }
}
