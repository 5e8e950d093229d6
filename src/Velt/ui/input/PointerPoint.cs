using Velt.Engine;

namespace Velt;

/// <summary>The pointer's screen position as a local point of a rectangle, seen through the scene's main camera.</summary>
internal static class PointerPoint
{
    public static bool ToLocal(PointerEvent pointer, RectangleTransform rt, out float x, out float y)
    {
        var inside = rt.ScreenPointToLocalPoint(pointer.Position, Camera.Main, out var local);
        (x, y) = (local.X, local.Y);
        return inside;
    }
}
