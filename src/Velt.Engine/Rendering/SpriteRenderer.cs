using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Draws a sprite in the world, seen by every enabled camera: its rectangle is the sprite's size in
/// pixels over its pixels per unit, placed by the sprite's pivot in the object's local space. It is
/// ordered among the camera canvases of each camera by <see cref="SortingOrder"/>.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    private Material? m_material;

    public Sprite? Sprite { get; set; }

    public Colour Colour { get; set; } = Colour.White;

    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Setting null goes back to <see cref="Engine.Material.Default"/>.</summary>
    public Material? Material
    {
        get => m_material ?? Material.Default;
        set => m_material = value;
    }

    /// <summary>Registration order, the last tie-breaker of the draw order.</summary>
    internal int Serial { get; set; }

    protected internal override void OnEnabled() => UISystem.AddSpriteRenderer(this);

    protected internal override void OnDisabled() => UISystem.SpriteRenderers.Remove(this);

    /// <summary>Adds the sprite's quad as <paramref name="camera"/> sees it; nothing when it lies outside the camera's depth range.</summary>
    internal void Draw(DrawList list, Camera camera, in Matrix4x4 worldToScreen)
    {
        if (Sprite is not { } sprite)
            return;
        var size = sprite.Rectangle.Size / sprite.PixelsPerUnit;
        var min = -sprite.Pivot * size;
        var max = min + size;
        var uv = sprite.UvRectangle;
        var (u0, u1) = FlipX ? (uv.XMax, uv.X) : (uv.X, uv.XMax);
        var (v0, v1) = FlipY ? (uv.YMax, uv.Y) : (uv.Y, uv.YMax);
        var toScreen = Transform.LocalToWorld * worldToScreen;
        Colour32 colour = Colour;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        quad[0] = new UIVertex(Camera.Project(new Vector3(min.X, min.Y, 0), toScreen), colour, new Vector2(u0, v0));
        quad[1] = new UIVertex(Camera.Project(new Vector3(min.X, max.Y, 0), toScreen), colour, new Vector2(u0, v1));
        quad[2] = new UIVertex(Camera.Project(new Vector3(max.X, max.Y, 0), toScreen), colour, new Vector2(u1, v1));
        quad[3] = new UIVertex(Camera.Project(new Vector3(max.X, min.Y, 0), toScreen), colour, new Vector2(u1, v0));
        foreach (var vertex in quad)
            if (vertex.Position.Z < camera.NearClip || vertex.Position.Z > camera.FarClip)
                return;
        list.AddMesh(quad, QuadIndices, 1f, sprite.Texture, Material!, null);
    }

    private static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];
}
