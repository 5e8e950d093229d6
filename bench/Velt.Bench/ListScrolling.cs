using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velt.Engine;
using Image = Velt.Engine.Image;

namespace Velt.Bench;

/// <summary>
/// One headless engine frame while a 400 x 600 list scrolls by 7 units: the recycling list over
/// 1,000,000 rows of four heights (30 to 60), each an image, against the baseline of a plain scroll
/// view whose content holds only as many rows as the list shows (the same images, static children)
/// and moves by the same 7 units. Both frames lay out, rebuild and build the draw list of what moved.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ListScrolling
{
    private const int RowCount = 1_000_000;
    private static readonly ObjectTemplate s_row = ObjectTemplate.Parse("Row", """
        {"objects": [{"name": "Row", "rectTransform": {}, "components": [{"type": "Image"}, {"type": "ListCellView", "fields": {"cellIdentifier": "row"}}]}]}
        """, "Row.json");

    private RecyclingListView m_list = null!;
    private RectangleTransform m_staticContent = null!;
    private int m_frame;

    private static float Height(int index) => 30 + index % 4 * 10;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Display.Width = 1280;
        Display.Height = 720;
        EngineLoop.Backend = new HeadlessBackend();
        var canvas = BenchUI.ScaledCanvas();

        var listView = Viewport(canvas, new Vector2(-300, 0));
        m_list = listView.SceneObject.AddComponent<RecyclingListView>();
        m_list.Inertia = false;
        m_list.DataSource = new Rows();
        EngineLoop.Step(1f / 60);
        var shown = m_list.ActiveCellViews.Count;

        // The baseline: as many static rows as the list holds live, in a content that moves.
        var plainView = Viewport(canvas, new Vector2(300, 0));
        m_staticContent = SceneObject.WithRectangle("Content", plainView.Transform).RectangleTransform!;
        m_staticContent.AnchorMin = m_staticContent.AnchorMax = m_staticContent.Pivot = new Vector2(0.5f, 1);
        m_staticContent.SizeDelta = new Vector2(400, 100_000);
        var scroll = plainView.SceneObject.AddComponent<ScrollView>();
        scroll.Content = m_staticContent;
        scroll.Inertia = false;
        scroll.Edges = EdgeMode.Free;
        var top = 0f;
        for (var i = 0; i < shown; i++)
        {
            var row = SceneObject.WithRectangle($"Row {i}", m_staticContent.Transform).AddComponent<Image>().RectangleTransform!;
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.SizeDelta = new Vector2(0, Height(i));
            row.AnchoredPosition = new Vector2(0, -top - Height(i) / 2);
            top += Height(i);
        }
        for (var i = 0; i < 3; i++)
            EngineLoop.Step(1f / 60);
    }

    [Benchmark(Baseline = true)]
    public void PlainScrollViewOfTheVisibleRows()
    {
        // Back and forth, so the static rows stay in view.
        m_staticContent.AnchoredPosition = new Vector2(0, (m_frame++ & 1) == 0 ? 7 : 0);
        EngineLoop.Step(1f / 60);
    }

    [Benchmark]
    public void RecyclingListOfAMillionRows()
    {
        m_list.ScrollOffset = (m_list.ScrollOffset + 7) % 40_000_000;
        EngineLoop.Step(1f / 60);
    }

    private static RectangleTransform Viewport(Canvas canvas, Vector2 position)
    {
        var view = SceneObject.WithRectangle("View", canvas.Transform).RectangleTransform!;
        view.SizeDelta = new Vector2(400, 600);
        view.AnchoredPosition = position;
        view.SceneObject.AddComponent<Mask>();
        return view;
    }

    private sealed class Rows : IListViewDataSource
    {
        public int GetNumberOfCells(RecyclingListView scroller) => RowCount;

        public float GetCellViewSize(RecyclingListView scroller, int dataIndex) => Height(dataIndex);

        public ListCellView? GetCellView(RecyclingListView scroller, int dataIndex, int cellIndex) => scroller.GetCellView(s_row);
    }
}
