namespace Velt.Engine;

/// <summary>Draws a texture (or part of it) straight over its rectangle, without a sprite.</summary>
[TemplateComponent]
public sealed class RawImage : Graphic
{
    private Texture? m_texture;
    private Rectangle m_uvRectangle = new(0, 0, 1, 1);

    [TemplateField("texture")]
    public Texture? Texture
    {
        get => m_texture;
        set { m_texture = value; MarkMaterialDirty(); }
    }

    /// <summary>The part of the texture shown, in texture coordinates (values beyond 0 to 1 repeat where the backend allows).</summary>
    [TemplateField("uvRectangle")]
    public Rectangle UvRectangle
    {
        get => m_uvRectangle;
        set { m_uvRectangle = value; MarkGeometryDirty(); }
    }

    public override Texture MainTexture => m_texture ?? Engine.Texture.White;

    protected override void PopulateMesh(VertexBufferBuilder builder) =>
        ImageMeshes.Quad(builder, RectangleTransform!.Rectangle, m_uvRectangle, Colour);
}
