using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// A graphic under a screen point. <see cref="Depth"/> is its place in its canvas's draw order
/// (higher is in front); <see cref="Distance"/> runs from the camera, 0 for overlays.
/// </summary>
public readonly record struct RayCastHit(
    Graphic Graphic, Canvas Canvas, Vector2 ScreenPosition, Vector3 WorldPosition, float Distance, int Depth, int SortingOrder)
{
    public SceneObject SceneObject => Graphic.SceneObject;

    /// <summary>Place of the hit's canvas in the frame's draw order; higher is in front.</summary>
    internal int CanvasRank { get; init; }
}
