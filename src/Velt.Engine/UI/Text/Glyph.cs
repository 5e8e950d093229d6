using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// One rasterised glyph in a font's atlas. The box is in pixels relative to the pen on the baseline,
/// y up; a glyph without ink (a space) has an empty box. <see cref="UvMin"/> is the texture coordinate
/// of the box's lower-left corner and <see cref="UvMax"/> of its upper-right corner.
/// </summary>
public readonly record struct Glyph(float Advance, int MinX, int MinY, int MaxX, int MaxY, Vector2 UvMin, Vector2 UvMax)
{
    public bool HasInk => MaxX > MinX && MaxY > MinY;
}
