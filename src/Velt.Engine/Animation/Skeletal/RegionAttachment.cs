using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// An image drawn as a quad on its slot's bone: centred at (x, y) in the bone's space, turned and scaled
/// there, <c>width</c> by <c>height</c> skeleton units. Its corners in bone space are worked out once.
/// </summary>
public sealed class RegionAttachment
{
    private readonly Vector2[] m_corners = new Vector2[4];
    private readonly Vector2[] m_uvs = new Vector2[4];

    public RegionAttachment(string name, Sprite sprite, float x, float y, float rotation, float scaleX, float scaleY, float width, float height)
    {
        Name = name;
        Sprite = sprite;
        var radians = rotation * MathF.PI / 180;
        var (sin, cos) = MathF.SinCos(radians);
        var halfWidth = width * scaleX / 2;
        var halfHeight = height * scaleY / 2;
        // Lower-left, upper-left, upper-right, lower-right: the order a graphic's quads go round.
        ReadOnlySpan<Vector2> box = [new(-halfWidth, -halfHeight), new(-halfWidth, halfHeight), new(halfWidth, halfHeight), new(halfWidth, -halfHeight)];
        for (var i = 0; i < 4; i++)
            m_corners[i] = new Vector2(x + box[i].X * cos - box[i].Y * sin, y + box[i].X * sin + box[i].Y * cos);
        SetSprite(sprite);
    }

    public string Name { get; }

    /// <summary>The image, on the texture the skeleton draws from.</summary>
    public Sprite Sprite { get; private set; }

    /// <summary>Corners in bone space, round the quad from the lower-left.</summary>
    public ReadOnlySpan<Vector2> Corners => m_corners;

    public ReadOnlySpan<Vector2> Uvs => m_uvs;

    /// <summary>Moves the attachment onto another sprite of the same image (the skeleton's own sheet).</summary>
    internal void SetSprite(Sprite sprite)
    {
        Sprite = sprite;
        var uv = sprite.UvRectangle;
        m_uvs[0] = new Vector2(uv.X, uv.Y);
        m_uvs[1] = new Vector2(uv.X, uv.YMax);
        m_uvs[2] = new Vector2(uv.XMax, uv.YMax);
        m_uvs[3] = new Vector2(uv.XMax, uv.Y);
    }

    public override string ToString() => Name;
}
