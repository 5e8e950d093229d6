using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// The vertices and triangles of one graphic's mesh while it is built. Graphics fill it in their
/// populate step; mesh effects on the same object then change it. Its arrays are reused between rebuilds.
/// </summary>
public sealed class VertexBufferBuilder
{
    private UIVertex[] m_vertices = new UIVertex[4];
    private int[] m_indices = new int[6];

    public int VertexCount { get; private set; }

    /// <summary>Three per triangle.</summary>
    public int IndexCount { get; private set; }

    public ReadOnlySpan<UIVertex> Vertices => m_vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => m_indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    public void AddVertex(in UIVertex vertex)
    {
        if (VertexCount == m_vertices.Length)
            Array.Resize(ref m_vertices, m_vertices.Length * 2);
        m_vertices[VertexCount++] = vertex;
    }

    public void AddVertex(Vector3 position, Colour32 colour, Vector2 uv) => AddVertex(new UIVertex(position, colour, uv));

    public void AddTriangle(int a, int b, int c)
    {
        CheckIndex(a);
        CheckIndex(b);
        CheckIndex(c);
        if (IndexCount + 3 > m_indices.Length)
            Array.Resize(ref m_indices, Math.Max(m_indices.Length * 2, IndexCount + 3));
        m_indices[IndexCount++] = a;
        m_indices[IndexCount++] = b;
        m_indices[IndexCount++] = c;
    }

    /// <summary>Four corners in order round the quad, drawn as the triangles 0-1-2 and 2-3-0.</summary>
    public void AddQuad(in UIVertex v0, in UIVertex v1, in UIVertex v2, in UIVertex v3)
    {
        var first = VertexCount;
        AddVertex(v0);
        AddVertex(v1);
        AddVertex(v2);
        AddVertex(v3);
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first + 2, first + 3, first);
    }

    public void AddQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4)
            throw new ArgumentException($"a quad has four vertices, not {quad.Length}", nameof(quad));
        AddQuad(quad[0], quad[1], quad[2], quad[3]);
    }

    public UIVertex GetVertex(int index)
    {
        CheckIndex(index);
        return m_vertices[index];
    }

    public void SetVertex(int index, in UIVertex vertex)
    {
        CheckIndex(index);
        m_vertices[index] = vertex;
    }

    /// <summary>Fills <paramref name="stream"/> with three vertices per triangle, in triangle order.</summary>
    public void GetTriangleStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        for (var i = 0; i < IndexCount; i++)
            stream.Add(m_vertices[m_indices[i]]);
    }

    /// <summary>Adds every three vertices of <paramref name="stream"/> as one more triangle.</summary>
    public void AddTriangleStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream.Count % 3 != 0)
            throw new ArgumentException($"a triangle stream holds three vertices per triangle, not {stream.Count}", nameof(stream));
        for (var i = 0; i < stream.Count; i += 3)
        {
            var first = VertexCount;
            AddVertex(stream[i]);
            AddVertex(stream[i + 1]);
            AddVertex(stream[i + 2]);
            AddTriangle(first, first + 1, first + 2);
        }
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)VertexCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the buffer holds {VertexCount} vertices");
    }
}
