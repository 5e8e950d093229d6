using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// One engine frame, headless, over a static UI of 2,000 images and 300 text labels on one overlay
/// canvas. The static frame is the baseline. One label then changes every frame: a counter that keeps
/// its length (its part of the draw list is rewritten in place), and one whose length changes (its
/// canvas is rebuilt from the meshes it holds, and only that label's mesh is generated again).
/// </summary>
[MemoryDiagnoser]
public class TextUIFrame
{
    private const int Images = 2_000;
    private const int Labels = 300;
    private TextLabel m_counter = null!;
    private TextLabel m_growing = null!;
    private int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Display.Width = 1280;
        Display.Height = 720;
        EngineLoop.Backend = new HeadlessBackend();
        var font = new Font("bench", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "WenQuanYiMicroHeiSubset.ttf")));
        var canvas = BenchUI.ScaledCanvas();
        canvas.SceneObject.AddComponent<GraphicRayCaster>();

        BenchUI.ImageGrid(Filling("Images", canvas.Transform), Images, BenchUI.PlainSprites(4));

        var labels = Filling("Labels", canvas.Transform);
        var labelLayout = labels.SceneObject.AddComponent<GridLayoutGroup>();
        labelLayout.CellSize = new Vector2(120, 24);
        for (var i = 0; i < Labels; i++)
        {
            var label = SceneObject.WithRectangle($"Label {i}", labels).AddComponent<TextLabel>();
            label.Font = font;
            label.FontSize = 16;
            label.Text = i % 3 == 0 ? $"分数 {i:D4}" : $"Label {i:D4} ok";
        }
        m_counter = Find(labels, "Label 7");
        m_growing = Find(labels, "Label 8");
        for (var i = 0; i < 3; i++)
            EngineLoop.Step(1f / 60);
        // Every digit in the atlas before measuring.
        m_counter.Text = "Label 0123456789";
        EngineLoop.Step(1f / 60);
    }

    [Benchmark(Baseline = true)]
    public void StaticFrame() => EngineLoop.Step(1f / 60);

    [Benchmark]
    public void OneTextChangingEachFrame()
    {
        m_counter.Text = $"Label {m_frame++ % 10_000:D4} ok";
        EngineLoop.Step(1f / 60);
    }

    [Benchmark]
    public void OneTextChangingLengthEachFrame()
    {
        m_growing.Text = (m_frame++ & 1) == 0 ? "Label 8" : "Label 8 ok";
        EngineLoop.Step(1f / 60);
    }

    private static RectangleTransform Filling(string name, Transform parent)
    {
        var rectangle = SceneObject.WithRectangle(name, parent).RectangleTransform!;
        rectangle.AnchorMin = Vector2.Zero;
        rectangle.AnchorMax = Vector2.One;
        rectangle.SizeDelta = Vector2.Zero;
        return rectangle;
    }

    private static TextLabel Find(RectangleTransform parent, string name) =>
        parent.Children.Single(c => c.SceneObject.Name == name).SceneObject.GetComponent<TextLabel>()!;
}
