/*
 * Runs a RecyclingListView whose row count, row sizes and cells all come from Lua functions. The
 * test builds a canvas and a 300 by 200 viewport, hands the list and a row template to the script
 * as globals, steps the engine once so the list fills, and then jumps to the last of 100000 rows.
 * The globals carry state between the two chunks.
 */
using System.Numerics;
using Velt.Engine;

namespace Velt.Lua.Tests;

/// <summary>A script feeds a recycling list through three functions and jumps in it.</summary>
public sealed class ListViewBindingTests : IDisposable
{
    private readonly LuaState m_state = new();

    public ListViewBindingTests()
    {
        EngineLoop.Reset();
        Display.Width = 800;
        Display.Height = 600;
        LuaBindings.Register(m_state);
    }

    public void Dispose()
    {
        // The loop is reset before the state closes, because the list's data source still refers
        // to functions in that state.
        EngineLoop.Reset();
        m_state.Dispose();
    }

    [Fact]
    public void A_script_feeds_a_list_and_jumps_to_its_last_row()
    {
        var canvas = SceneObject.WithRectangle("Canvas").AddComponent<Canvas>();
        var viewport = SceneObject.WithRectangle("List", canvas.Transform).RectangleTransform!;
        viewport.SizeDelta = new Vector2(300, 200);
        var list = viewport.SceneObject.AddComponent<RecyclingListView>();
        m_state.SetGlobal("list", list);
        m_state.SetGlobal("row", ObjectTemplate.Parse("Row", """
            {"objects": [{"name": "Row", "rectTransform": {}, "components": [{"type": "ListCellView", "fields": {"cellIdentifier": "row"}}]}]}
            """, "Row.json"));
        // Rows are 20, 30 and 40 units high in turn. Each request for a cell records its data
        // index, which shows how few of the rows the list really asks for.
        m_state.DoString("""
            local E = Velt.Engine
            asked = {}
            list.DataSource = E.FunctionListDataSource.New(
              function(scroller) return 100000 end,
              function(scroller, index) return 20 + index % 3 * 10 end,
              function(scroller, index, cellIndex)
                asked[#asked + 1] = index
                return scroller:GetCellView(row)
              end)
            """, "=list");
        EngineLoop.Step(0.1f);

        // The count of requests is read before the jump, since the jump asks for more cells
        // through the same function.
        var results = m_state.DoString("""
            local first = #asked
            list:JumpToDataIndex(99999, 1, 1, false, Velt.Engine.Ease.Linear, 0, nil)
            local last = list:GetCellViewAtDataIndex(99999)
            return first, asked[1], list.NumberOfCells, last.dataIndex, list.ScrollOffset == list.ScrollSize
            """, "=jump");

        // 200 units show 20, 30, 40, 20, 30, 40, 20 (start of the seventh at 200): cells 0 to 6 and one more.
        Assert.Equal(new object?[] { 8.0, 0.0, 100000.0, 99999.0, true }, results);
        var last = (RectangleTransform)list.GetCellViewAtDataIndex(99999)!.Transform;
        // 99999 % 3 is 0, so the last row is 20 high. With its bottom on the viewport's bottom
        // edge, its centre lies 10 above 200, at -190.
        Assert.Equal(-(200f - (20 + 99999 % 3 * 10) / 2f), last.AnchoredPosition.Y);
    }
}
