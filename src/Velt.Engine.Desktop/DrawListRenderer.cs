using Raylib_cs;

namespace Velt.Engine.Desktop;

/// <summary>
/// Draws a <see cref="DrawList"/> through Raylib's immediate mode: batch after batch, each with its
/// texture, its material's shader and its clip rectangle as the scissor. The list counts y up from
/// the lower-left corner and texture rows from the bottom; the window counts both from the top.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private const int TriangleMode = 0x0004;
    private const int QuadMode = 0x0007;

    /// <summary>Vertices sent between two checks of Raylib's batch buffer (well below its size).</summary>
    private const int VerticesPerChunk = 3 * 1024;

    private readonly GpuTextures m_textures = new();
    private readonly Shader m_grey = GreyShader.Load();

    public GpuTextures Textures => m_textures;

    public void Draw(DrawList list, int screenHeight, int frame)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        Rlgl.DisableBackfaceCulling();
        Rectangle? clip = null;
        var grey = false;
        foreach (var batch in list.Batches)
        {
            if (batch.Clip != clip)
            {
                Raylib.EndScissorMode();
                if (batch.Clip is { } rectangle)
                    BeginScissor(rectangle, screenHeight);
                clip = batch.Clip;
            }
            var wantsGrey = batch.Material.Effect == MaterialEffect.Grey;
            if (wantsGrey != grey)
            {
                if (wantsGrey)
                    Raylib.BeginShaderMode(m_grey);
                else
                    Raylib.EndShaderMode();
                grey = wantsGrey;
            }
            var texture = m_textures.Get(batch.Texture, frame);
            for (var start = 0; start < batch.IndexCount; start += VerticesPerChunk)
            {
                var count = Math.Min(VerticesPerChunk, batch.IndexCount - start);
                DrawTriangles(vertices, indices.Slice(batch.IndexStart + start, count), texture, screenHeight);
            }
        }
        if (grey)
            Raylib.EndShaderMode();
        if (clip != null)
            Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        m_textures.Dispose();
        Raylib.UnloadShader(m_grey);
    }

    /// <summary>
    /// Runs of quads (the triangles a-b-c and c-d-a of four vertices in a row, as meshes add them) go
    /// to Raylib as quads, four vertices each and none when they cover nothing; any other triangles as
    /// triangles. A colour is sent only when it changes.
    /// </summary>
    private static void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, uint texture, int screenHeight)
    {
        Rlgl.CheckRenderBatchLimit(indices.Length);
        var at = 0;
        while (at < indices.Length)
        {
            var end = at;
            while (IsQuad(indices, end))
                end += 6;
            if (end > at)
            {
                DrawQuads(vertices, indices[at..end], texture, screenHeight);
                at = end;
                continue;
            }
            end = at + 3;
            while (end < indices.Length && !IsQuad(indices, end))
                end += 3;
            DrawTriangleList(vertices, indices[at..end], texture, screenHeight);
            at = end;
        }
    }

    private static bool IsQuad(ReadOnlySpan<int> indices, int at)
    {
        if (at + 6 > indices.Length)
            return false;
        var first = indices[at];
        return indices[at + 1] == first + 1 && indices[at + 2] == first + 2 && indices[at + 3] == first + 2
               && indices[at + 4] == first + 3 && indices[at + 5] == first;
    }

    private static void DrawQuads(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, uint texture, int screenHeight)
    {
        Begin(QuadMode, texture);
        var colour = vertices[indices[0]].Colour;
        SendColour(colour);
        for (var i = 0; i < indices.Length; i += 6)
        {
            var first = indices[i];
            // Both triangles have two equal corners: markup and the caret's quad.
            if (vertices[first].Position == vertices[first + 2].Position)
                continue;
            for (var corner = first; corner < first + 4; corner++)
                SendVertex(vertices[corner], ref colour, screenHeight);
        }
        End();
    }

    private static void DrawTriangleList(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, uint texture, int screenHeight)
    {
        Begin(TriangleMode, texture);
        var colour = vertices[indices[0]].Colour;
        SendColour(colour);
        foreach (var index in indices)
            SendVertex(vertices[index], ref colour, screenHeight);
        End();
    }

    private static void SendVertex(in UIVertex vertex, ref Colour32 colour, int screenHeight)
    {
        if (vertex.Colour != colour)
        {
            colour = vertex.Colour;
            SendColour(colour);
        }
        Rlgl.TexCoord2f(vertex.Uv.X, 1f - vertex.Uv.Y);
        Rlgl.Vertex2f(vertex.Position.X, screenHeight - vertex.Position.Y);
    }

    private static void SendColour(Colour32 colour) => Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);

    /// <summary>
    /// A new texture starts a new draw call but leaves its mode as it was, and beginning another mode
    /// resets the call's texture: so the texture is set, the mode begun, the texture set again.
    /// </summary>
    private static void Begin(int mode, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(texture);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The scissor covers every pixel the clip rectangle touches.</summary>
    private static void BeginScissor(Rectangle clip, int screenHeight)
    {
        var left = (int)MathF.Floor(clip.X);
        var right = (int)MathF.Ceiling(clip.XMax);
        var top = (int)MathF.Floor(screenHeight - clip.YMax);
        var bottom = (int)MathF.Ceiling(screenHeight - clip.Y);
        Raylib.BeginScissorMode(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}
