using System.Numerics;
using Velt.Engine;

namespace Velt;

/// <summary>One frame of an inline image tag of an <see cref="InlieText"/>: the sprite it shows and where the tag sits in the output text.</summary>
public sealed class SpriteTagInfor
{
    public string name = "";

    /// <summary>Unit index of the tag's '&lt;' in the output text.</summary>
    public int index;

    /// <summary>Width and height of the image.</summary>
    public Vector2 size;

    public Colour32 color;

    /// <summary>Length of the whole tag in units.</summary>
    public int Length;
}
