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
    public static readonly List<SpriteRenderer> SpriteRenderers = new();
    public static readonly List<Camera> Cameras = new();

    /// <summary>The canvases that draw on their own, in draw order, as of the last frame.</summary>
    public static readonly List<Canvas> DrawOrder = new();

    /// <summary>What the frame's list holds, in order: canvases and, for each camera, its sprites among its canvases.</summary>
    private static readonly List<DrawItem> s_items = new();
    private static readonly List<DrawItem> s_assembledItems = new();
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

    public static void AddSpriteRenderer(SpriteRenderer renderer)
    {
        renderer.Serial = ++s_serial;
        SpriteRenderers.Add(renderer);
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
        // Sprites are projected anew every frame, so with any to draw the list is always put together again.
        var reassemble = !SameItemsAsAssembled() || s_items.Count > DrawOrder.Count;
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
        DrawList.Current.Background = ScreenBackground();
    }

    /// <summary>The background of the camera that draws first, or the default when none is enabled.</summary>
    private static Colour ScreenBackground()
    {
        Camera? first = null;
        for (var i = 0; i < Cameras.Count; i++)
            if (first == null || Cameras[i].Depth < first.Depth)
                first = Cameras[i];
        return first?.BackgroundColour ?? Camera.DefaultBackgroundColour;
    }

    /// <summary>Puts every canvas's segment and every sprite into the frame's list, in draw order.</summary>
    private static void Assemble()
    {
        var list = DrawList.Current;
        list.Clear();
        s_assembledItems.Clear();
        for (var i = 0; i < s_items.Count; i++)
        {
            var item = s_items[i];
            if (item.Canvas is { } canvas)
            {
                var draws = canvas.Segment.Draws;
                canvas.ListVertexBase = list.VertexCount;
                list.Append(draws.Vertices, draws.Indices, draws.Batches);
            }
            else
                item.Sprite!.Draw(list, item.Camera!, item.Camera!.WorldToScreen);
            s_assembledItems.Add(item);
        }
    }

    private static bool SameItemsAsAssembled()
    {
        if (s_assembledItems.Count != s_items.Count)
            return false;
        for (var i = 0; i < s_items.Count; i++)
            if (s_assembledItems[i] != s_items[i])
                return false;
        return true;
    }

    public static void Reset()
    {
        Canvases.Clear();
        Scalers.Clear();
        LayoutGroups.Clear();
        RayCasters.Clear();
        SpriteRenderers.Clear();
        Cameras.Clear();
        DrawOrder.Clear();
        s_items.Clear();
        s_assembledItems.Clear();
        s_patched.Clear();
        s_serial = 0;
        LayoutScheduler.Reset();
        DrawList.Current.Clear();
        DrawList.Current.Background = Camera.DefaultBackgroundColour;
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

    /// <summary>
    /// Cameras first, by depth, each drawing its canvases and the sprites among them; then the
    /// overlays. Within each, by sorting order, then age.
    /// </summary>
    private static void SortDrawOrder()
    {
        DrawOrder.Clear();
        s_items.Clear();
        for (var i = 0; i < Canvases.Count; i++)
            if (Canvases[i].DrawsOnItsOwn)
                Insert(new DrawItem(Canvases[i], null, Canvases[i].EffectiveCamera));
        for (var c = 0; c < Cameras.Count; c++)
            for (var i = 0; i < SpriteRenderers.Count; i++)
                if (SpriteRenderers[i].Sprite != null)
                    Insert(new DrawItem(null, SpriteRenderers[i], Cameras[c]));
        for (var i = 0; i < s_items.Count; i++)
            if (s_items[i].Canvas is { } canvas)
                DrawOrder.Add(canvas);
    }

    private static void Insert(DrawItem item)
    {
        var at = s_items.Count;
        while (at > 0 && DrawsBefore(item, s_items[at - 1]))
            at--;
        s_items.Insert(at, item);
    }

    private static bool DrawsBefore(DrawItem a, DrawItem b)
    {
        if ((a.Camera == null) != (b.Camera == null))
            return a.Camera != null;
        if (a.Camera != null && b.Camera != null && a.Camera != b.Camera)
            return a.Camera.Depth != b.Camera.Depth ? a.Camera.Depth < b.Camera.Depth : CameraIndex(a.Camera) < CameraIndex(b.Camera);
        if (a.SortingOrder != b.SortingOrder)
            return a.SortingOrder < b.SortingOrder;
        return a.Serial < b.Serial;
    }

    private static int CameraIndex(Camera camera) => Cameras.IndexOf(camera);

    /// <summary>A canvas (seen by its camera, or an overlay), or a sprite as one camera sees it.</summary>
    private readonly record struct DrawItem(Canvas? Canvas, SpriteRenderer? Sprite, Camera? Camera)
    {
        public int SortingOrder => Canvas?.SortingOrder ?? Sprite!.SortingOrder;

        public int Serial => Canvas?.Serial ?? Sprite!.Serial;
    }

    private static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) <= 1e-8f * MathF.Max(1f, b.LengthSquared());

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-8f * MathF.Max(1f, b.LengthSquared());

    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - 1e-7f;

    private static float Divide(float value, float by) => by == 0 ? value : value / by;
}
