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

    private static void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, uint texture, int screenHeight)
    {
        Rlgl.CheckRenderBatchLimit(indices.Length);
        // A new texture starts a new draw call but leaves its mode as it was, and beginning another
        // mode resets the call's texture: so the texture is set, the mode begun, the texture set again.
        Rlgl.SetTexture(texture);
        Rlgl.Begin(TriangleMode);
        Rlgl.SetTexture(texture);
        foreach (var index in indices)
        {
            ref readonly var vertex = ref vertices[index];
            Rlgl.Color4ub(vertex.Colour.R, vertex.Colour.G, vertex.Colour.B, vertex.Colour.A);
            Rlgl.TexCoord2f(vertex.Uv.X, 1f - vertex.Uv.Y);
            Rlgl.Vertex2f(vertex.Position.X, screenHeight - vertex.Position.Y);
        }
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
