using System.Numerics;
using Velt.Engine;

namespace Velt;

/// <summary>
/// The geometry of one inline image or link underline, in the text's local space. Corners in the
/// order lower-left, upper-right, lower-right, upper-left.
/// </summary>
public sealed class InlineSpriteInfor
{
    /// <summary>The lower-left corner.</summary>
    public Vector3 textpos;
    public readonly Vector3[] vertices = new Vector3[4];
    public readonly Vector2[] uv = new Vector2[4];
    public readonly Colour32[] color = new Colour32[4];

    /// <summary>Index slots, filled when the sprite mesh is assembled.</summary>
    public readonly int[] triangles = new int[6];

    /// <summary>A box of <paramref name="width"/> × <paramref name="height"/> standing on <paramref name="lowerLeft"/>, showing <paramref name="rect"/> of a <paramref name="sheetSize"/> texture.</summary>
    internal static InlineSpriteInfor Box(Vector3 lowerLeft, float width, float height, Rectangle rect, Vector2 sheetSize, Colour32 tint)
    {
        var sprite = new InlineSpriteInfor { textpos = lowerLeft };
        sprite.vertices[0] = lowerLeft;
        sprite.vertices[1] = lowerLeft + new Vector3(width, height, 0);
        sprite.vertices[2] = lowerLeft + new Vector3(width, 0, 0);
        sprite.vertices[3] = lowerLeft + new Vector3(0, height, 0);
        var min = rect.Min / sheetSize;
        var max = rect.Max / sheetSize;
        sprite.uv[0] = min;
        sprite.uv[1] = max;
        sprite.uv[2] = new Vector2(max.X, min.Y);
        sprite.uv[3] = new Vector2(min.X, max.Y);
        Array.Fill(sprite.color, tint);
        return sprite;
    }
}
