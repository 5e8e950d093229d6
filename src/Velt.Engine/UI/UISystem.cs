using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// The UI's part of a frame, between the late updates and drawing: canvas scalers, root canvases
/// fitted to the screen, layout for what is marked, then each dirty canvas rebuilt and every canvas's
/// segment put into <see cref="DrawList.Current"/> in draw order. Also the registry of live canvases,
/// scalers, layout groups and ray casters. Main thread only.
/// </summary>
internal static class UISystem
{
    public static readonly List<Canvas> Canvases = new();
    public static readonly List<CanvasScaler> Scalers = new();
    public static readonly List<LayoutGroup> LayoutGroups = new();
    public static readonly List<GraphicRayCaster> RayCasters = new();

    /// <summary>The canvases that draw on their own, in draw order, as of the last frame.</summary>
    public static readonly List<Canvas> DrawOrder = new();

    private static readonly List<Canvas> s_assembledOrder = new();
    private static readonly List<(int Start, int Count)> s_patched = new();
    private static int s_serial;

    public static void AddCanvas(Canvas canvas)
    {
        if (canvas.RectangleTransform == null || Canvases.Contains(canvas))
            return;
        canvas.Serial = ++s_serial;
        Canvases.Add(canvas);
        // A new canvas can take over graphics that another one drew.
        MarkAllCanvasesDirty();
    }

    public static void RemoveCanvas(Canvas canvas)
    {
        Canvases.Remove(canvas);
        DrawOrder.Remove(canvas);
        canvas.Segment.Clear();
        canvas.Segment.LastBase = null;
    }

    public static void MarkAllCanvasesDirty()
    {
        for (var i = 0; i < Canvases.Count; i++)
            Canvases[i].Dirty = true;
    }

    /// <summary>Something above every canvas below <paramref name="transform"/> changed (a group, a mask).</summary>
    public static void MarkCanvasesUnder(Transform transform)
    {
        if (transform is RectangleTransform rectangle)
            MarkDrawingCanvasDirty(rectangle);
        for (var i = 0; i < Canvases.Count; i++)
            for (var t = Canvases[i].Transform.Parent; t != null; t = t.Parent)
                if (t == transform)
                {
                    Canvases[i].Dirty = true;
                    break;
                }
    }

    public static void MarkDrawingCanvasDirty(RectangleTransform rectangle)
    {
        if (DrawingCanvasOf(rectangle) is { } canvas)
            canvas.Dirty = true;
    }

    /// <summary>The canvas whose segment holds what this rectangle draws: the nearest overriding one, else the outermost.</summary>
    public static Canvas? DrawingCanvasOf(RectangleTransform rectangle)
    {
        Canvas? found = null;
        for (Transform? t = rectangle; t != null; t = t.Parent)
            if (t is RectangleTransform { Canvas: { IsActiveAndEnabled: true } canvas })
            {
                found = canvas;
                if (canvas.OverrideSorting)
                    break;
            }
        return found;
    }

    public static void Rebuild()
    {
        for (var i = 0; i < Scalers.Count; i++)
            Scalers[i].Apply();
        for (var i = 0; i < Canvases.Count; i++)
            if (Canvases[i].IsRootCanvas)
                FitToScreen(Canvases[i]);
        for (var i = 0; i < LayoutGroups.Count; i++)
            LayoutGroups[i].CheckChildActivity();
        LayoutScheduler.Run();

        SortDrawOrder();
        var reassemble = !SameOrderAsAssembled();
        for (var i = 0; i < DrawOrder.Count; i++)
        {
            var canvas = DrawOrder[i];
            var worldToScreen = canvas.WorldToScreen;
            if (canvas.Dirty || canvas.Segment.LastBase != canvas.Transform.LocalToWorld * worldToScreen)
            {
                canvas.Dirty = false;
                CanvasBuilder.Rebuild(canvas, worldToScreen);
                reassemble = true;
            }
            else if (canvas.Patches.Count > 0)
            {
                s_patched.Clear();
                if (!CanvasBuilder.TryPatch(canvas, s_patched))
                {
                    CanvasBuilder.Rebuild(canvas, worldToScreen);
                    reassemble = true;
                }
                else if (!reassemble)
                    for (var p = 0; p < s_patched.Count; p++)
                        DrawList.Current.CopyVerticesFrom(canvas.Segment.Draws, s_patched[p].Start, s_patched[p].Count, canvas.ListVertexBase);
            }
        }
        s_patched.Clear();
        if (reassemble)
            Assemble();
    }

    /// <summary>Puts every canvas's segment into the frame's list, in draw order.</summary>
    private static void Assemble()
    {
        var list = DrawList.Current;
        list.Clear();
        s_assembledOrder.Clear();
        for (var i = 0; i < DrawOrder.Count; i++)
        {
            var canvas = DrawOrder[i];
            var draws = canvas.Segment.Draws;
            canvas.ListVertexBase = list.VertexCount;
            list.Append(draws.Vertices, draws.Indices, draws.Batches);
            s_assembledOrder.Add(canvas);
        }
    }

    private static bool SameOrderAsAssembled()
    {
        if (s_assembledOrder.Count != DrawOrder.Count)
            return false;
        for (var i = 0; i < DrawOrder.Count; i++)
            if (s_assembledOrder[i] != DrawOrder[i])
                return false;
        return true;
    }

    public static void Reset()
    {
        Canvases.Clear();
        Scalers.Clear();
        LayoutGroups.Clear();
        RayCasters.Clear();
        DrawOrder.Clear();
        s_assembledOrder.Clear();
        s_patched.Clear();
        s_serial = 0;
        LayoutScheduler.Reset();
        DrawList.Current.Clear();
    }

    /// <summary>
    /// A root canvas covers the screen: an overlay one in screen pixels, a camera one on a plane in
    /// front of its camera; either way its size is the screen's over the scale factor.
    /// </summary>
    private static void FitToScreen(Canvas canvas)
    {
        var rectangle = canvas.RectangleTransform!;
        var factor = canvas.ScaleFactor;
        var size = new Vector2(Display.Width, Display.Height) / factor;
        Vector3 position;
        Quaternion rotation;
        float scale;
        if (canvas.EffectiveCamera is { } camera)
        {
            rotation = camera.Transform.Rotation;
            position = camera.Transform.Position + Vector3.Transform(Vector3.UnitZ, rotation) * canvas.PlaneDistance;
            var viewHeight = camera.Orthographic
                ? 2f * camera.OrthographicSize
                : 2f * canvas.PlaneDistance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            scale = viewHeight / Math.Max(1, Display.Height) * factor;
        }
        else
        {
            position = new Vector3(Display.Width * 0.5f, Display.Height * 0.5f, 0f);
            rotation = Quaternion.Identity;
            scale = factor;
        }
        if (rectangle.Pivot != new Vector2(0.5f))
            rectangle.Pivot = new Vector2(0.5f);
        if (!Near(rectangle.Size, size))
            rectangle.SetSize(size);
        if (!Near(rectangle.Rotation, rotation))
            rectangle.Rotation = rotation;
        if (!Near(rectangle.Position, position))
            rectangle.Position = position;
        var parentScale = rectangle.Parent?.Scale ?? Vector3.One;
        var worldScale = new Vector3(scale);
        if (!Near(rectangle.Scale, worldScale))
            rectangle.LocalScale = new Vector3(Divide(scale, parentScale.X), Divide(scale, parentScale.Y), Divide(scale, parentScale.Z));
    }

    /// <summary>Camera canvases first (by camera depth), then overlays; within each by sorting order, then age.</summary>
    private static void SortDrawOrder()
    {
        DrawOrder.Clear();
        for (var i = 0; i < Canvases.Count; i++)
        {
            var canvas = Canvases[i];
            if (!canvas.DrawsOnItsOwn)
                continue;
            var at = DrawOrder.Count;
            while (at > 0 && DrawsBefore(canvas, DrawOrder[at - 1]))
                at--;
            DrawOrder.Insert(at, canvas);
        }
    }

    private static bool DrawsBefore(Canvas a, Canvas b)
    {
        var cameraA = a.EffectiveCamera;
        var cameraB = b.EffectiveCamera;
        if ((cameraA == null) != (cameraB == null))
            return cameraA != null;
        if (cameraA != null && cameraB != null && cameraA.Depth != cameraB.Depth)
            return cameraA.Depth < cameraB.Depth;
        if (a.SortingOrder != b.SortingOrder)
            return a.SortingOrder < b.SortingOrder;
        return a.Serial < b.Serial;
    }

    private static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) <= 1e-8f * MathF.Max(1f, b.LengthSquared());

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-8f * MathF.Max(1f, b.LengthSquared());

    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - 1e-7f;

    private static float Divide(float value, float by) => by == 0 ? value : value / by;
}
