using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velt.Engine;
using Velt.Engine.Desktop;
using Font = Velt.Engine.Font;
using Image = Velt.Engine.Image;
using Transform = Velt.Engine.Transform;

namespace Velt.Bench;

/// <summary>
/// A frame in a real window (run under xvfb-run where there is no screen) of a static UI of 2,000
/// images and 300 text labels: the whole engine frame (layout, draw list, drawing, swap) against
/// Raylib alone drawing the same quads (the glyphs' included, copied from the engine's draw list)
/// with copies of the same textures, in one pass through its batch. One text changing every frame
/// is measured as well. Frames are not paced.
/// Without a graphics card the window's pixels are filled by a software rasteriser on the CPU, which
/// costs both sides the same and can hide the rest; <see cref="OffWindow"/> places the UI beside the
/// window, so that only the CPU's own work of a frame is left to compare.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class WindowTextUIFrame
{
    private const int Images = 2_000;
    private const int Labels = 300;
    private const int QuadsPerChunk = 1024;

    private readonly List<(Texture2D Texture, RawQuad[] Quads)> m_runs = [];
    private DesktopWindow m_window = null!;
    private TextLabel m_counter = null!;
    private int m_frame;

    [Params(false, true)]
    public bool OffWindow { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        m_window = DesktopWindow.Open(new WindowSettings("Velt bench", 1280, 720) { Resizable = false, Sound = false });
        App.TargetFrameRate = 0;
        App.RunInBackground = true;
        var font = new Font("bench", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "WenQuanYiMicroHeiSubset.ttf")));
        var canvas = BenchUI.ScaledCanvas();

        var offset = new Vector2(OffWindow ? 4000 : 0, 0);
        var sprites = Enumerable.Range(0, 4)
            .Select(i => Sprite.Create(new Texture(32, 32, Fill(32 * 32, (byte)(60 * i)), $"texture {i}"))).ToArray();
        BenchUI.ImageGrid(Filling("Images", canvas.Transform, offset), Images, sprites);

        var labels = Filling("Labels", canvas.Transform, offset);
        var labelLayout = labels.SceneObject.AddComponent<GridLayoutGroup>();
        labelLayout.CellSize = new Vector2(120, 24);
        for (var i = 0; i < Labels; i++)
        {
            var label = SceneObject.WithRectangle($"Label {i}", labels).AddComponent<TextLabel>();
            label.Font = font;
            label.FontSize = 16;
            label.Text = i % 3 == 0 ? $"分数 {i:D4}" : $"Label {i:D4} ok";
            if (i == 7)
                m_counter = label;
        }
        for (var i = 0; i < 3; i++)
            m_window.RunFrame();
        // Every digit in the atlas before measuring.
        m_counter.Text = "Label 0123456789";
        m_window.RunFrame();
        CopyDrawList(DrawList.Current, Raylib.GetScreenHeight());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var texture in m_runs.Select(run => run.Texture).Distinct())
            Raylib.UnloadTexture(texture);
        m_window.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibAlone()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        foreach (var (texture, quads) in m_runs)
            for (var start = 0; start < quads.Length; start += QuadsPerChunk)
            {
                var end = Math.Min(quads.Length, start + QuadsPerChunk);
                Rlgl.CheckRenderBatchLimit(4 * (end - start));
                Rlgl.SetTexture(texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                for (var i = start; i < end; i++)
                {
                    ref readonly var quad = ref quads[i];
                    Rlgl.Color4ub(quad.Colour.R, quad.Colour.G, quad.Colour.B, quad.Colour.A);
                    Corner(quad.Corner0);
                    Corner(quad.Corner1);
                    Corner(quad.Corner2);
                    Corner(quad.Corner3);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void StaticFrame() => m_window.RunFrame();

    [Benchmark]
    public void OneTextChangingEachFrame()
    {
        m_counter.Text = $"Label {m_frame++ % 10_000:D4} ok";
        m_window.RunFrame();
    }

    private static void Corner(in RawCorner corner)
    {
        Rlgl.TexCoord2f(corner.Uv.X, corner.Uv.Y);
        Rlgl.Vertex2f(corner.Position.X, corner.Position.Y);
    }

    /// <summary>
    /// The list's visible quads, in window coordinates and texture rows from the top as a Raylib
    /// program keeps them, grouped in the list's order by texture; empty quads (markup, the caret's) are left out.
    /// </summary>
    private void CopyDrawList(DrawList list, int screenHeight)
    {
        var uploaded = new Dictionary<Texture, Texture2D>(ReferenceEqualityComparer.Instance);
        var vertices = list.Vertices;
        var indices = list.Indices;
        foreach (var batch in list.Batches)
        {
            if (!uploaded.TryGetValue(batch.Texture, out var texture))
                uploaded[batch.Texture] = texture = Upload(batch.Texture);
            var quads = new List<RawQuad>();
            for (var i = batch.IndexStart; i < batch.IndexStart + batch.IndexCount; i += 6)
            {
                var first = indices[i];
                if (indices[i + 1] != first + 1 || indices[i + 2] != first + 2 || indices[i + 4] != first + 3)
                    throw new InvalidOperationException($"the draw list's triangles at index {i} are not a quad's");
                if (vertices[first].Position == vertices[first + 2].Position)
                    continue;
                // Turning y down reverses the corners' winding, and Raylib culls the back faces.
                quads.Add(new RawQuad(
                    vertices[first].Colour,
                    ToWindow(vertices[first + 3], screenHeight),
                    ToWindow(vertices[first + 2], screenHeight),
                    ToWindow(vertices[first + 1], screenHeight),
                    ToWindow(vertices[first], screenHeight)));
            }
            m_runs.Add((texture, quads.ToArray()));
        }
    }

    private static RawCorner ToWindow(in UIVertex vertex, int screenHeight) =>
        new(new Vector2(vertex.Position.X, screenHeight - vertex.Position.Y), new Vector2(vertex.Uv.X, 1f - vertex.Uv.Y));

    private static unsafe Texture2D Upload(Texture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }

    private static RectangleTransform Filling(string name, Transform parent, Vector2 offset)
    {
        var rectangle = SceneObject.WithRectangle(name, parent).RectangleTransform!;
        rectangle.AnchorMin = Vector2.Zero;
        rectangle.AnchorMax = Vector2.One;
        rectangle.SizeDelta = Vector2.Zero;
        rectangle.AnchoredPosition = offset;
        return rectangle;
    }

    private static byte[] Fill(int pixels, byte red)
    {
        var data = new byte[pixels * 4];
        for (var i = 0; i < data.Length; i += 4)
            (data[i], data[i + 1], data[i + 2], data[i + 3]) = (red, 128, 128, 255);
        return data;
    }

    private readonly record struct RawCorner(Vector2 Position, Vector2 Uv);

    private readonly record struct RawQuad(Colour32 Colour, RawCorner Corner0, RawCorner Corner1, RawCorner Corner2, RawCorner Corner3);
}
