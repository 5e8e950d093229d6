namespace Velt.Engine;

/// <summary>
/// What a frame draws, in order: textured, coloured triangles in screen pixels (x right, y up from the
/// lower-left corner of the screen; z is the view depth of camera canvases, 0 for overlays), split into
/// batches. A backend draws the batches one after the other, each with its texture, material and clip
/// rectangle, the triangles being <see cref="Indices"/> from <see cref="DrawBatch.IndexStart"/> into
/// <see cref="Vertices"/>. Vertex colours are final (canvas group opacity included).
/// </summary>
public sealed class DrawList
{
    private UIVertex[] m_vertices = new UIVertex[256];
    private int[] m_indices = new int[384];
    private DrawBatch[] m_batches = new DrawBatch[16];

    /// <summary>The list the engine built in this frame's UI phase, just before the backend draws.</summary>
    public static DrawList Current { get; } = new();

    /// <summary>The colour the screen is filled with before the list is drawn.</summary>
    public Colour Background { get; set; } = Camera.DefaultBackgroundColour;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int BatchCount { get; private set; }

    public ReadOnlySpan<UIVertex> Vertices => m_vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => m_indices.AsSpan(0, IndexCount);

    public ReadOnlySpan<DrawBatch> Batches => m_batches.AsSpan(0, BatchCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        BatchCount = 0;
    }

    /// <summary>Makes <paramref name="target"/> an equal copy, reusing its arrays.</summary>
    public void CopyTo(DrawList target)
    {
        target.Clear();
        target.Background = Background;
        target.Append(Vertices, Indices, Batches);
    }

    /// <summary>Appends another list's content; its indices count from its own first vertex.</summary>
    internal void Append(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, ReadOnlySpan<DrawBatch> batches)
    {
        var vertexBase = VertexCount;
        var indexBase = IndexCount;
        Grow(ref m_vertices, VertexCount + vertices.Length);
        Grow(ref m_indices, IndexCount + indices.Length);
        Grow(ref m_batches, BatchCount + batches.Length);
        vertices.CopyTo(m_vertices.AsSpan(VertexCount));
        VertexCount += vertices.Length;
        for (var i = 0; i < indices.Length; i++)
            m_indices[IndexCount + i] = indices[i] + vertexBase;
        IndexCount += indices.Length;
        for (var i = 0; i < batches.Length; i++)
            AddBatch(batches[i] with { IndexStart = batches[i].IndexStart + indexBase });
    }

    /// <summary>Adds one graphic's vertices (faded by <paramref name="alpha"/>) and triangles, joining the last batch when it draws alike.</summary>
    internal void AddMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, float alpha, Texture texture, Material material, Rectangle? clip)
    {
        var vertexBase = VertexCount;
        Grow(ref m_vertices, VertexCount + vertices.Length);
        Grow(ref m_indices, IndexCount + indices.Length);
        var target = m_vertices.AsSpan(VertexCount, vertices.Length);
        vertices.CopyTo(target);
        if (alpha < 1f)
            for (var i = 0; i < target.Length; i++)
                target[i].Colour = target[i].Colour.FadedBy(alpha);
        VertexCount += vertices.Length;
        var indexStart = IndexCount;
        for (var i = 0; i < indices.Length; i++)
            m_indices[IndexCount + i] = indices[i] + vertexBase;
        IndexCount += indices.Length;
        AddBatch(new DrawBatch(texture, material, clip, indexStart, indices.Length));
    }

    /// <summary>
    /// Writes a mesh over one of the same shape added earlier at <paramref name="vertexStart"/>; false,
    /// leaving the list as it was, when the counts or the triangles differ.
    /// </summary>
    internal bool Replace(int vertexStart, int indexStart, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, float alpha)
    {
        if (vertexStart + vertices.Length > VertexCount || indexStart + indices.Length > IndexCount)
            return false;
        for (var i = 0; i < indices.Length; i++)
            if (m_indices[indexStart + i] != indices[i] + vertexStart)
                return false;
        var target = m_vertices.AsSpan(vertexStart, vertices.Length);
        vertices.CopyTo(target);
        if (alpha < 1f)
            for (var i = 0; i < target.Length; i++)
                target[i].Colour = target[i].Colour.FadedBy(alpha);
        return true;
    }

    /// <summary>Copies vertices of another list over this one's, <paramref name="offset"/> further on.</summary>
    internal void CopyVerticesFrom(DrawList source, int start, int count, int offset) =>
        source.m_vertices.AsSpan(start, count).CopyTo(m_vertices.AsSpan(start + offset, count));

    private void AddBatch(DrawBatch batch)
    {
        if (batch.IndexCount == 0)
            return;
        if (BatchCount > 0)
        {
            ref var last = ref m_batches[BatchCount - 1];
            if (last.Texture == batch.Texture && last.Material == batch.Material && last.Clip == batch.Clip
                && last.IndexStart + last.IndexCount == batch.IndexStart)
            {
                last = last with { IndexCount = last.IndexCount + batch.IndexCount };
                return;
            }
        }
        Grow(ref m_batches, BatchCount + 1);
        m_batches[BatchCount++] = batch;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
