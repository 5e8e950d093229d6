using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// One finger as the current frame sees it, in screen pixels from the lower-left corner. On the
/// desktop the mouse is finger 0 and the pinch modifier adds finger 1.
/// </summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition, Vector2 PressPosition);
