using Velt.Engine;

namespace Velt;

/// <summary>
/// A mesh effect that gives every vertex of its object's graphic one opacity, <see cref="Alpha"/>,
/// keeping the colours: scripts tween it to fade a rich text, markup colours and gradients included.
/// The sprite layer is another graphic, so images and underlines keep their own opacity.
/// </summary>
[TemplateComponent]
public sealed class DoRichTextFade : MeshEffect
{
    private float m_alpha = 1f;
    private readonly List<UIVertex> m_stream = new();

    /// <summary>Set in templates; the fade's length comes from whoever tweens it.</summary>
    [TemplateField] public float duration = 1f;

    public float Alpha
    {
        get => m_alpha;
        set
        {
            m_alpha = value;
            Refresh();
        }
    }

    /// <summary>The graphic's next rebuild applies the opacity.</summary>
    public void Refresh() => Graphic?.MarkGeometryDirty();

    public override void ModifyMesh(VertexBufferBuilder builder)
    {
        if (!IsActiveAndEnabled)
            return;
        builder.GetTriangleStream(m_stream);
        ModifyVertices(m_stream);
        builder.Clear();
        builder.AddTriangleStream(m_stream);
    }

    public void ModifyVertices(List<UIVertex> verts)
    {
        if (!IsActiveAndEnabled || verts.Count == 0)
            return;
        var alpha = (byte)Math.Clamp((int)(m_alpha * 255), 0, 255);
        for (var i = 0; i < verts.Count; i++)
        {
            var vertex = verts[i];
            vertex.Colour = vertex.Colour with { A = alpha };
            verts[i] = vertex;
        }
    }
}
