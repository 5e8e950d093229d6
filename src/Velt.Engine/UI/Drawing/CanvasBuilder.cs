using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Rebuilds one canvas's segment: a walk in hierarchy order over the active rectangles below it,
/// carrying the canvas groups' opacity and ray blocking and the masks' clip. Only dirty meshes are
/// repopulated and only moved ones projected again; graphics wholly outside their clip are left out.
/// Nested canvases that override sorting are left to their own segment.
/// </summary>
internal static class CanvasBuilder
{
    private readonly record struct Inherited(float Alpha, bool BlocksRayCasts, Rectangle? Clip);

    public static void Rebuild(Canvas canvas, in Matrix4x4 worldToScreen)
    {
        var root = canvas.RectangleTransform!;
        var segment = canvas.Segment;
        ForgetPatches(canvas);
        for (var i = 0; i < segment.Drawn.Count; i++)
            if (segment.Drawn[i].Graphic.DrawnBy == canvas)
                segment.Drawn[i].Graphic.Drawn = DrawnRange.None;
        segment.Clear();
        var baseMatrix = root.LocalToWorld * worldToScreen;
        var moved = segment.LastBase != baseMatrix;
        segment.LastBase = baseMatrix;
        root.ScreenMatrix = baseMatrix;
        root.ScreenDirty = false;
        Visit(root, moved, Above(root, worldToScreen), canvas);
    }

    private static void Visit(RectangleTransform node, bool moved, Inherited state, Canvas canvas)
    {
        if (node.Group is { IsActiveAndEnabled: true } group)
            state = group.IgnoreParentGroups
                ? state with { Alpha = group.Alpha, BlocksRayCasts = group.BlocksRayCasts }
                : state with { Alpha = state.Alpha * group.Alpha, BlocksRayCasts = state.BlocksRayCasts && group.BlocksRayCasts };

        var mask = node.Mask is { IsActiveAndEnabled: true } ? node.Mask : null;
        if (node.Graphic is { IsActiveAndEnabled: true } graphic && (mask == null || mask.ShowGraphic))
            Emit(graphic, node, moved, state, canvas);
        if (mask != null)
            state = state with { Clip = Clip(state.Clip, ScreenBounds(node.Rectangle, node.ScreenMatrix)) };

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectangleTransform child || !child.SceneObject.ActiveSelf
                || child.Canvas is { IsActiveAndEnabled: true, OverrideSorting: true })
                continue;
            var childMoved = moved || child.ScreenDirty;
            if (childMoved)
            {
                child.ScreenMatrix = child.LocalMatrix * node.ScreenMatrix;
                child.ScreenDirty = false;
            }
            Visit(child, childMoved, state, canvas);
        }
    }

    private static void Emit(Graphic graphic, RectangleTransform node, bool moved, Inherited state, Canvas canvas)
    {
        if (graphic.GeometryDirty)
            Rebuild(graphic);
        if (moved || !graphic.ScreenValid)
            graphic.ProjectToScreen(node.ScreenMatrix);
        graphic.DrawnBy = canvas;
        var segment = canvas.Segment;
        segment.Drawn.Add(new DrawnGraphic(graphic, state.Clip, state.BlocksRayCasts));
        if (state.Clip is { } clip && !clip.Overlaps(graphic.ScreenBounds))
            return;
        var draws = segment.Draws;
        var range = new DrawnRange(draws.VertexCount, graphic.Mesh.VertexCount, draws.IndexCount, graphic.Mesh.IndexCount, state.Alpha, state.Clip);
        draws.AddMesh(graphic.ScreenVertices, graphic.Mesh.Indices, state.Alpha, graphic.MainTexture, graphic.Material!, state.Clip);
        graphic.Drawn = range;
    }

    /// <summary>
    /// Puts the new meshes of the canvas's patched graphics in place of their old ones. False when one
    /// no longer fits (another shape, moved, now outside its clip): the canvas must be rebuilt.
    /// </summary>
    public static bool TryPatch(Canvas canvas, List<(int Start, int Count)> patched)
    {
        var patches = canvas.Patches;
        var draws = canvas.Segment.Draws;
        var fits = true;
        for (var i = 0; i < patches.Count && fits; i++)
        {
            var graphic = patches[i];
            var range = graphic.Drawn;
            var rectangle = graphic.RectangleTransform;
            if (!graphic.IsActiveAndEnabled || graphic.DrawnBy != canvas || range.VertexStart < 0 || rectangle == null || rectangle.ScreenDirty)
            {
                fits = false;
                break;
            }
            if (graphic.GeometryDirty)
                Rebuild(graphic);
            // The rebuild changed what the canvas batches (a text's atlas texture was replaced).
            if (canvas.Dirty)
            {
                fits = false;
                break;
            }
            if (!graphic.ScreenValid)
                graphic.ProjectToScreen(rectangle.ScreenMatrix);
            fits = graphic.Mesh.VertexCount == range.VertexCount && graphic.Mesh.IndexCount == range.IndexCount
                   && (range.Clip is not { } clip || clip.Overlaps(graphic.ScreenBounds))
                   && draws.Replace(range.VertexStart, range.IndexStart, graphic.ScreenVertices, graphic.Mesh.Indices, range.Alpha);
            if (fits)
                patched.Add((range.VertexStart, range.VertexCount));
        }
        ForgetPatches(canvas);
        return fits;
    }

    private static void ForgetPatches(Canvas canvas)
    {
        var patches = canvas.Patches;
        for (var i = 0; i < patches.Count; i++)
            patches[i].PatchQueued = false;
        patches.Clear();
    }

    /// <summary>A graphic whose mesh cannot be built is logged and draws nothing until it is marked again.</summary>
    private static void Rebuild(Graphic graphic)
    {
        try
        {
            graphic.Rebuild();
        }
        catch (Exception e)
        {
            graphic.Mesh.Clear();
            Log.Exception(e);
        }
    }

    /// <summary>What the groups and masks above a nested canvas hand down to it.</summary>
    private static Inherited Above(RectangleTransform root, in Matrix4x4 worldToScreen)
    {
        var alpha = 1f;
        var blocks = true;
        var groupsCount = true;
        Rectangle? clip = null;
        for (var t = root.Parent; t != null; t = t.Parent)
        {
            if (t is not RectangleTransform rectangle)
                continue;
            if (groupsCount && rectangle.Group is { IsActiveAndEnabled: true } group)
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRayCasts;
                groupsCount = !group.IgnoreParentGroups;
            }
            if (rectangle.Mask is { IsActiveAndEnabled: true })
                clip = Clip(clip, ScreenBounds(rectangle.Rectangle, rectangle.LocalToWorld * worldToScreen));
        }
        return new Inherited(alpha, blocks, clip);
    }

    private static Rectangle Clip(Rectangle? outer, Rectangle inner) => outer is { } clip ? clip.Intersect(inner) : inner;

    /// <summary>The screen rectangle that holds a local rectangle's four projected corners.</summary>
    internal static Rectangle ScreenBounds(Rectangle local, in Matrix4x4 localToScreen)
    {
        var a = Camera.Project(new Vector3(local.X, local.Y, 0), localToScreen);
        var b = Camera.Project(new Vector3(local.X, local.YMax, 0), localToScreen);
        var c = Camera.Project(new Vector3(local.XMax, local.YMax, 0), localToScreen);
        var d = Camera.Project(new Vector3(local.XMax, local.Y, 0), localToScreen);
        var min = new Vector2(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)));
        var max = new Vector2(MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        return Rectangle.FromMinMax(min, max);
    }
}
