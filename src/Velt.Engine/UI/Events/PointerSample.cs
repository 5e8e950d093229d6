using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// One pointer as the event system takes it this frame: a mouse stays listed while it hovers, a
/// touch is listed only while its finger is down. <see cref="Scroll"/> is this frame's wheel movement and
/// <see cref="Zoom"/> its zoom gesture.
/// Positions are pixels from the screen's lower-left corner.
/// </summary>
internal readonly record struct PointerSample(int Id, Vector2 Position, bool Pressed, Vector2 Scroll = default, float Zoom = 1f);
