namespace Velt.Engine;

/// <summary>A graphic as its canvas drew it last: what ray casts test, front to back.</summary>
internal readonly record struct DrawnGraphic(Graphic Graphic, Rectangle? Clip, bool BlocksRayCasts);
