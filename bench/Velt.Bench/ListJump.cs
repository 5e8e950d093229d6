using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// A jump between the first and the last of 1,000,000 rows of a 400 x 600 list (every visible cell
/// handed back and taken again), immediate: the jump's own cost (finding the place in double
/// precision and checking the index) against the baseline of setting the same scroll offsets
/// directly, which recycles the same cells.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ListJump
{
    private static readonly ObjectTemplate s_row = ObjectTemplate.Parse("Row", """
        {"objects": [{"name": "Row", "rectTransform": {}, "components": [{"type": "ListCellView", "fields": {"cellIdentifier": "row"}}]}]}
        """, "Row.json");

    private RecyclingListView m_list = null!;
    private double m_first;
    private double m_last;
    private bool m_atEnd;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Display.Width = 1280;
        Display.Height = 720;
        var canvas = BenchUI.ScaledCanvas();
        var view = SceneObject.WithRectangle("View", canvas.Transform).RectangleTransform!;
        view.SizeDelta = new Vector2(400, 600);
        m_list = view.SceneObject.AddComponent<RecyclingListView>();
        m_list.DataSource = new Rows();
        m_list.ReloadData();
        m_first = m_list.GetJumpOffset(0, 0, 0, true);
        m_last = m_list.GetJumpOffset(999_999, 1, 1, false);
        m_list.ScrollOffset = m_last;
        m_list.ScrollOffset = m_first;
    }

    [Benchmark(Baseline = true)]
    public void SetTheOffset() => m_list.ScrollOffset = (m_atEnd = !m_atEnd) ? m_last : m_first;

    [Benchmark]
    public void JumpToTheIndex()
    {
        m_atEnd = !m_atEnd;
        m_list.JumpToDataIndex(m_atEnd ? 999_999 : 0, m_atEnd ? 1 : 0, m_atEnd ? 1 : 0, !m_atEnd, Ease.Linear, 0, null);
    }

    /// <summary>A million rows of four heights, each a copy of one template.</summary>
    private sealed class Rows : IListViewDataSource
    {
        public int GetNumberOfCells(RecyclingListView scroller) => 1_000_000;

        public float GetCellViewSize(RecyclingListView scroller, int dataIndex) => 30 + dataIndex % 4 * 10;

        public ListCellView? GetCellView(RecyclingListView scroller, int dataIndex, int cellIndex) => scroller.GetCellView(s_row);
    }
}
