using System.Numerics;

namespace Velt.Engine;

/// <summary>One vertex of UI geometry: a position, a colour and a texture coordinate (0, 0 at the texture's lower-left).</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Colour32 Colour;
    public Vector2 Uv;

    public UIVertex(Vector3 position, Colour32 colour, Vector2 uv)
    {
        Position = position;
        Colour = colour;
        Uv = uv;
    }

    public override readonly string ToString() => $"{Position} {Colour} {Uv}";
}
