using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Finds the graphics of the canvas on its object under a screen point, front to back, as the canvas
/// drew them last: only ray-cast targets, not below a canvas group that lets rays through, and inside
/// every mask above them.
/// </summary>
[TemplateComponent]
public sealed class GraphicRayCaster : Behaviour
{
    public Canvas? Canvas => SceneObject.RectangleTransform?.Canvas;

    protected internal override void OnEnabled() => UISystem.RayCasters.Add(this);

    protected internal override void OnDisabled() => UISystem.RayCasters.Remove(this);

    /// <summary>Appends the hits at <paramref name="screenPoint"/> (pixels from the lower-left) to <paramref name="hits"/>, front to back.</summary>
    public void RayCast(Vector2 screenPoint, List<RayCastHit> hits)
    {
        ArgumentNullException.ThrowIfNull(hits);
        if (Canvas is not { IsActiveAndEnabled: true } canvas || UISystem.DrawingCanvasOf(canvas.RectangleTransform!) is not { } drawing)
            return;
        var camera = canvas.EffectiveCamera;
        var rank = UISystem.DrawOrder.IndexOf(drawing);
        var drawn = drawing.Segment.Drawn;
        for (var i = drawn.Count - 1; i >= 0; i--)
        {
            var (graphic, clip, blocks) = drawn[i];
            if (!blocks || !graphic.RayCastTarget || !graphic.IsActiveAndEnabled)
                continue;
            if (clip is { } area && !area.Contains(screenPoint))
                continue;
            var rectangle = graphic.RectangleTransform!;
            if (drawing != canvas && !IsBelow(rectangle, canvas.Transform))
                continue;
            if (!rectangle.ScreenPointToLocalPoint(screenPoint, camera, out var local) || !rectangle.Rectangle.Contains(local))
                continue;
            var world = rectangle.TransformPoint(new Vector3(local, 0));
            var distance = camera == null ? 0 : Vector3.Distance(camera.Transform.Position, world);
            hits.Add(new RayCastHit(graphic, drawing, screenPoint, world, distance, i, drawing.SortingOrder) { CanvasRank = rank });
        }
    }

    private static bool IsBelow(Transform transform, Transform ancestor)
    {
        for (var t = transform; t != null; t = t.Parent)
            if (t == ancestor)
                return true;
        return false;
    }
}
