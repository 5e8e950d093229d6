namespace Velt.Engine;

/// <summary>
/// One generated line: the unit index of its first character, its height and the y of its top edge,
/// in pixels from the pivot (y up).
/// </summary>
public readonly record struct TextLine(int StartIndex, float Height, float Top);
