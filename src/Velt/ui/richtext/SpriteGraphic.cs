using System.Numerics;
using Velt.Engine;

namespace Velt;

/// <summary>
/// The sprite layer of an <see cref="InlieText"/>: a child graphic that draws the text's inline images
/// and link underlines with the sheet's texture. It makes no geometry of its own; its mesh is only
/// the one the text gives it, kept until the next.
/// </summary>
[TemplateComponent]
public sealed class SpriteGraphic : Graphic
{
    [TemplateField] public SpriteAsset? m_spriteAsset;

    private UIVertex[] m_vertices = [];
    private int[] m_triangles = [];
    private int m_vertexCount;
    private int m_triangleCount;
    private Texture? m_batchedTexture;

    public SpriteGraphic() => RayCastTarget = false;

    public override Texture MainTexture => m_spriteAsset?.texSource ?? Texture.White;

    /// <summary>Replaces the mesh; its arrays are reused, so a mesh of the same size allocates nothing.</summary>
    public void SetMesh(List<Vector3> vertices, List<Vector2> uv, List<Colour32> colours, List<int> triangles)
    {
        if (uv.Count != vertices.Count || colours.Count != vertices.Count)
            throw new ArgumentException($"a mesh has one texture coordinate and one colour per vertex: {vertices.Count} vertices, {uv.Count} coordinates, {colours.Count} colours");
        if (m_vertices.Length < vertices.Count)
            m_vertices = new UIVertex[vertices.Count];
        if (m_triangles.Length < triangles.Count)
            m_triangles = new int[triangles.Count];
        for (var i = 0; i < vertices.Count; i++)
            m_vertices[i] = new UIVertex(vertices[i], colours[i], uv[i]);
        triangles.CopyTo(m_triangles);
        m_vertexCount = vertices.Count;
        m_triangleCount = triangles.Count;
        MarkGeometryDirty();
    }

    /// <summary>Batches again when the sheet's texture changed since the last call; an animation frame only changes the mesh.</summary>
    public void UpdateMaterial()
    {
        if (MainTexture == m_batchedTexture)
            return;
        m_batchedTexture = MainTexture;
        MarkMaterialDirty();
    }

    protected override void PopulateMesh(VertexBufferBuilder builder)
    {
        for (var i = 0; i < m_vertexCount; i++)
            builder.AddVertex(m_vertices[i]);
        for (var i = 0; i + 2 < m_triangleCount; i += 3)
            builder.AddTriangle(m_triangles[i], m_triangles[i + 1], m_triangles[i + 2]);
    }

    /// <summary>Its geometry is the text's, whatever its own rectangle does.</summary>
    protected override void OnRectangleChanged()
    {
    }
}
