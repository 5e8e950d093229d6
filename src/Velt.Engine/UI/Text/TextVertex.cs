using System.Numerics;

namespace Velt.Engine;

/// <summary>One corner of a generated glyph quad: position in pixels from the pivot (y up), colour and texture coordinate in the font's atlas.</summary>
public struct TextVertex
{
    public Vector3 Position;
    public Colour32 Colour;
    public Vector2 Uv;

    public TextVertex(Vector3 position, Colour32 colour, Vector2 uv)
    {
        Position = position;
        Colour = colour;
        Uv = uv;
    }

    public override readonly string ToString() => $"{Position} {Colour} {Uv}";
}
