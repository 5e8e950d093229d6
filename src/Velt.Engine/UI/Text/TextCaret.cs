namespace Velt.Engine;

/// <summary>
/// Where a caret before one UTF-16 unit stands: x of the pen, in pixels from the pivot, the line it is on,
/// and how far the unit moves the pen (0 for markup and line breaks).
/// </summary>
public readonly record struct TextCaret(float X, int Line, float Advance);
