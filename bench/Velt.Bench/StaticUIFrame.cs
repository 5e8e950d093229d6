using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// One engine frame over a UI of 2,000 images in a grid on an overlay canvas (four textures, so the
/// draw list has batches to join and split), headless: layout, rebuilds and the draw list. The static
/// frame is the baseline; the second changes one image's colour every frame; the third moves the
/// grid, so every image is projected again and the canvas rebuilt.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class StaticUIFrame
{
    private const int Images = 2_000;
    private Image m_changing = null!;
    private RectangleTransform m_grid = null!;
    private int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Display.Width = 1280;
        Display.Height = 720;
        EngineLoop.Backend = new HeadlessBackend();
        var canvas = BenchUI.ScaledCanvas();
        canvas.SceneObject.AddComponent<GraphicRayCaster>();
        var grid = SceneObject.WithRectangle("Grid", canvas.Transform).RectangleTransform!;
        grid.AnchorMin = Vector2.Zero;
        grid.AnchorMax = Vector2.One;
        grid.SizeDelta = Vector2.Zero;
        m_grid = grid;
        m_changing = BenchUI.ImageGrid(grid, Images, BenchUI.PlainSprites(4));
        for (var i = 0; i < 3; i++)
            EngineLoop.Step(1f / 60);
    }

    [Benchmark(Baseline = true)]
    public void StaticFrame() => EngineLoop.Step(1f / 60);

    [Benchmark]
    public void OneImageChangingEachFrame()
    {
        m_changing.Colour = new Colour(1, 1, 1, (m_frame++ & 1) == 0 ? 0.5f : 1f);
        EngineLoop.Step(1f / 60);
    }

    [Benchmark]
    public void WholeGridMovingEachFrame()
    {
        m_grid.AnchoredPosition = new Vector2((m_frame++ & 1) == 0 ? 1 : 0, 0);
        EngineLoop.Step(1f / 60);
    }
}
