using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velt.Engine;
using Velt.Lua;

namespace Velt.Bench;

/// <summary>
/// A headless frame while a 400 x 600 list of 100,000 rows 40 high scrolls by 7 units, and a
/// refresh of its visible rows. The Lua list's data source and rows are Lua (a row's object sets its
/// label, "Row n", when it is shown and when it is refreshed); the baseline is the same list fed by a
/// C# data source whose rows are plain cells with the label set from C#. Lua's own garbage per
/// frame is printed after the run (collectgarbage("count") over 600 frames with the collector stopped).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class LuaListScrolling
{
    private const int Rows = 100_000;
    private const int RefreshedRows = 16;

    private BenchViewGame m_game = null!;
    private RecyclingListView m_luaList = null!;
    private RecyclingListView m_plainList = null!;
    private readonly string[] m_labels = Enumerable.Range(1, RefreshedRows).Select(i => "Row " + i).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        m_game = new BenchViewGame("lua-list");
        m_game.Start();
        EngineLoop.Backend = new HeadlessBackend();
        var canvas = BenchUI.ScaledCanvas();
        m_luaList = List(canvas, new Vector2(-300, 0));
        m_plainList = List(canvas, new Vector2(300, 0));
        m_plainList.DataSource = new PlainRows(AssetsUtils.Load("UI/PlainRow")!);
        using (var feed = (LuaFunction)LuaEngine.Instance.State!.DoString("""
            return function(list)
              local views = require('velt.views')
              local template = Velt.AssetsUtils.Load('UI/Row')
              list.DataSource = Velt.LuaEnhanceScrollerDelegate.Create(
                function() return 100000 end,
                function() return 40 end,
                function(scroller, index)
                  local row = views.Of(scroller:GetCellView(template))
                  row:Show(index)
                  return row.ui
                end)
            end
            """, "=bench")[0]!)
            feed.Call(m_luaList);
        // Warm up: both pools filled and every path run once.
        for (var i = 0; i < 120; i++)
        {
            ScrollLua();
            ScrollPlain();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var state = LuaEngine.Instance.State!;
        var kilobytes = (Func<double>)(() => (double)state.DoString("return collectgarbage('count')")[0]!);
        state.DoString("collectgarbage('stop')");
        var before = kilobytes();
        for (var i = 0; i < 600; i++)
            ScrollLua();
        var perFrame = (kilobytes() - before) * 1024 / 600;
        state.DoString("collectgarbage('restart')");
        Console.WriteLine($"// Lua garbage per scrolled frame of the Lua list: {perFrame:F0} bytes");
        m_game.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void ScrollPlain()
    {
        m_plainList.ScrollOffset = (m_plainList.ScrollOffset + 7) % (Rows * 40 - 1000);
        EngineLoop.Step(1f / 60);
    }

    [Benchmark]
    public void ScrollLua()
    {
        m_luaList.ScrollOffset = (m_luaList.ScrollOffset + 7) % (Rows * 40 - 1000);
        EngineLoop.Step(1f / 60);
    }

    /// <summary>The baseline of a refresh: the same labels set from C#, row by row.</summary>
    [Benchmark(OperationsPerInvoke = RefreshedRows)]
    public void RefreshRowsFromCSharp()
    {
        var rows = m_plainList.ActiveCellViews;
        for (var i = 0; i < RefreshedRows; i++)
            rows[i].Transform.Find("Label")!.SceneObject.GetComponent<TextLabel>()!.Text = m_labels[i];
    }

    /// <summary>Each row's Lua handler, then its object's OnRefresh, sets its label: the Lua time per refreshed cell.</summary>
    [Benchmark(OperationsPerInvoke = RefreshedRows)]
    public void RefreshLuaRows()
    {
        var rows = m_luaList.ActiveCellViews;
        for (var i = 0; i < RefreshedRows; i++)
            rows[i].RefreshCellView();
    }

    private static RecyclingListView List(Canvas canvas, Vector2 position)
    {
        var view = SceneObject.WithRectangle("List", canvas.Transform).RectangleTransform!;
        view.SizeDelta = new Vector2(400, 600);
        view.AnchoredPosition = position;
        var list = view.SceneObject.AddComponent<RecyclingListView>();
        list.Inertia = false;
        return list;
    }

    private sealed class PlainRows(ObjectTemplate row) : IListViewDataSource
    {
        public int GetNumberOfCells(RecyclingListView scroller) => Rows;

        public float GetCellViewSize(RecyclingListView scroller, int dataIndex) => 40;

        public ListCellView? GetCellView(RecyclingListView scroller, int dataIndex, int cellIndex)
        {
            var cell = scroller.GetCellView(row);
            cell.Transform.Find("Label")!.SceneObject.GetComponent<TextLabel>()!.Text = "Row " + (dataIndex + 1);
            return cell;
        }
    }
}
