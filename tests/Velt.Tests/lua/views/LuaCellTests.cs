/*
 * Puts Lua data sources and Lua cells on real RecyclingListView and GridScroller objects and
 * checks what each side sees. The helpers List and Grid build a view 300 by 200 and run a script
 * that attaches the data source; the Run, Step and Strings helpers are imported statically from
 * ViewWorld. Scripts note what happened in global tables, with asked and filled written by the
 * data sources here, and created and events read back to follow the cells' own lives. Much of the
 * checking is about indices, which count from 0 in C# and from 1 in most of the Lua calls.
 */
using System.Numerics;
using Velt.Engine;
using Velt.Lua;
using static Velt.Tests.Lua.Views.ViewWorld;

namespace Velt.Tests.Lua.Views;

/// <summary>Lua list cells and grid cells with their Lua data sources, on real lists and grids: indices, recycling, and bad answers.</summary>
public sealed class LuaCellTests : IClassFixture<ViewGame>, IDisposable
{
    /// <summary>
    /// Capture begins before the world is built and, in Dispose, ends after it is torn down, so
    /// messages from both are caught.
    /// </summary>
    private readonly LogCapture m_log = LogCapture.Begin();
    private readonly ViewWorld m_world;

    public LuaCellTests(ViewGame game) => m_world = new ViewWorld(game);

    public void Dispose()
    {
        m_world.Dispose();
        m_log.Dispose();
    }

    /// <summary>A vertical area 300 wide and 200 high on a canvas of its own.</summary>
    private static SceneObject Area(string name)
    {
        var canvas = SceneObject.WithRectangle("Canvas").AddComponent<Canvas>();
        var rectangle = SceneObject.WithRectangle(name, canvas.Transform).RectangleTransform!;
        rectangle.SizeDelta = new Vector2(300, 200);
        return rectangle.SceneObject;
    }

    private static RecyclingListView List(string source)
    {
        var list = Area("List").AddComponent<RecyclingListView>();
        // The test's source is appended to this chunk, so it can use the local list; rowTemplate
        // and asked are globals, which lets Strings read asked after the chunk has ended.
        Run("""
            local list = ...
            rowTemplate = Velt.AssetsUtils.Load('UI/Cell')
            asked = {}
            """ + source, list);
        // The list asks its data source during a frame, so callers get it back with its first
        // cells already made.
        Step();
        return list;
    }

    [Fact]
    public void Three_functions_get_1_based_indices_and_the_cells_refresh_with_1_based_indices()
    {
        var list = List("""
            list.DataSource = Velt.LuaEnhanceScrollerDelegate.Create(
              function() return 2.9 end,
              function(_, index) asked[#asked + 1] = 'size' .. index return 40 end,
              function(scroller, index, cellIndex)
                asked[#asked + 1] = 'cell' .. index .. ',' .. cellIndex
                return scroller:GetCellView(rowTemplate)
              end)
            """);
        Step();
        // Neither the extra frame nor the refresh asks the data source again; the refresh only
        // shows up in events, as cell3.
        list.RefreshActiveCellViews();

        // The count 2.9 is cut down to 2, not rounded up to 3.
        Assert.Equal(2, list.NumberOfCells);
        // All sizes are asked for before the first view. Two cells of 40 fit within the height of
        // 200, so both are made.
        Assert.Equal(new[] { "size1", "size2", "cell1,1", "cell2,2" }, Strings("asked"));
        var first = (LuaEnhancedScrollerCellView)list.GetCellViewAtDataIndex(0)!;
        // The cell found at data index 0 in C# reports 1 for both of its Lua-facing indices.
        Assert.Equal((1, 1), (first.DataIndex, first.CellIndex));
        Assert.Equal(new[] { "cell:Row", "cell:Row" }, Strings("created"));
        Assert.Equal(new[] { "cell1", "cell1", "cell3(1,1)", "cell3(2,2)" }, Strings("events"));
        Assert.NotNull(first.Table);
    }

    [Fact]
    public void One_function_gets_0_based_indices()
    {
        // With New, a single function answers all three questions and is told which one by name.
        // Indices are passed on unshifted, and the count question has none, hence the guards
        // against nil.
        var list = List("""
            list.DataSource = Velt.LuaEnhanceScrollerDelegate.New(function(question, scroller, index, cellIndex)
              asked[#asked + 1] = question .. (index or '') .. (cellIndex and (',' .. cellIndex) or '')
              if question == 'GetNumberOfCells' then return 1 end
              if question == 'GetCellViewSize' then return 40 end
              return scroller:GetCellView(rowTemplate)
            end)
            """);

        Assert.Equal(new[] { "GetNumberOfCells", "GetCellViewSize0", "GetCellView0,0" }, Strings("asked"));
        Assert.Equal(0, list.ActiveCellViews[0].dataIndex);
    }

    [Fact]
    public void A_recycled_cell_keeps_its_Lua_object_and_is_not_created_again()
    {
        var list = List("""
            list.DataSource = Velt.LuaEnhanceScrollerDelegate.Create(
              function() return 1000 end,
              function() return 40 end,
              function(scroller) return scroller:GetCellView(rowTemplate) end)
            """);
        // Once the pool holds as many cells as the list ever shows at once, scrolling makes no more.
        list.ScrollOffset = list.ScrollSize / 3;
        // The jump to a third of the way has filled the pool, so this count must stay the same
        // through the scrolling below.
        var made = Strings("created").Length;
        var objects = list.ActiveCellViews.Select(c => ((LuaEnhancedScrollerCellView)c).Table).ToHashSet();

        list.ScrollOffset = list.ScrollSize;
        list.ScrollOffset = 0;
        list.ScrollOffset = list.ScrollSize / 2;

        Assert.Equal(made, Strings("created").Length);
        // The first argument is the allowed superset: each Lua object now on show must be one that
        // was already on show before scrolling.
        Assert.Subset(objects, list.ActiveCellViews.Select(c => ((LuaEnhancedScrollerCellView)c).Table).ToHashSet());
    }

    /// <summary>
    /// Each case spoils just one of the three answers, by a wrong type or a raised error, and names
    /// the question that the log must blame.
    /// </summary>
    [Theory]
    [InlineData("function() return 'many' end", "function() return 40 end", "function(s) return s:GetCellView(rowTemplate) end", "GetNumberOfCells", "returned a string where a number is expected")]
    [InlineData("function() return 3 end", "function() return {} end", "function(s) return s:GetCellView(rowTemplate) end", "GetCellViewSize", "returned a table where a number is expected")]
    [InlineData("function() return 3 end", "function() return 40 end", "function() error('no cell today') end", "GetCellView", "no cell today")]
    [InlineData("function() return 3 end", "function() return 40 end", "function(s) return s end", "GetCellView", "returned a RecyclingListView where a list cell view is expected")]
    [InlineData("function() return 3 end", "function() return 40 end", "function() return 7 end", "GetCellView", "returned a number where an object or nil is expected")]
    public void A_data_source_that_fails_or_answers_wrongly_is_logged_and_the_frame_goes_on(string count, string size, string cell, string question, string problem)
    {
        var list = List($"list.DataSource = Velt.LuaEnhanceScrollerDelegate.Create({count}, {size}, {cell})");
        Step();

        Assert.Contains(m_log.Lines(LogLevel.Error), e => e.Contains($"failed in {question}") && e.Contains(problem));
        Assert.Empty(list.ActiveCellViews);
        // A plain sum shows that the Lua state still works after the failure; Lua numbers arrive
        // as doubles.
        Assert.Equal(new object?[] { 2.0 }, Run("return 1 + 1"));
    }

    [Fact]
    public void A_cell_given_its_class_after_creation_is_created_and_started_when_next_enabled()
    {
        var cell = Area("Cell").AddComponent<LuaEnhancedScrollerCellView>();
        Step();
        // Without a class name the cell goes through a frame and makes no Lua object.
        Assert.Empty(Strings("created"));

        cell.luaClassName = "Late";
        cell.SceneObject.SetActive(false);
        // Setting the name alone creates nothing; switching the object off and on raises the
        // enabling that does. Creation and start both happen within this call, as no frame is
        // stepped before the checks.
        cell.SceneObject.SetActive(true);

        Assert.Equal(new[] { "cell:Late" }, Strings("created"));
        Assert.Equal(new[] { "cell1" }, Strings("events"));
    }

    [Fact]
    public void The_list_makes_a_Lua_cell_from_its_own_template()
    {
        var list = Area("List").AddComponent<RecyclingListView>();
        list.CellViewPrefab = AssetsUtils.Load("UI/Cell");

        // No data source is involved: the list instantiates its CellViewPrefab directly, and the
        // Lua object exists as soon as the call returns.
        var cell = list.GetCellViewByPrefab();

        Assert.NotNull(cell.Table);
        Assert.Equal(Vector3.Zero, cell.Transform.LocalPosition);
        Assert.Equal(new[] { "cell:Row" }, Strings("created"));
    }

    private static GridScroller Grid(string itemTemplate, int items = 30)
    {
        var grid = Area("Grid").AddComponent<GridScroller>();
        grid.NumOfColumns = 3;
        grid.SizeOfGrid = 100;
        // With two dollar signs only doubled braces are filled in from C#, so the single pair in
        // the Lua table constructor stays as it is.
        Run($$"""
            local grid = ...
            filled = {}
            grid.GridScrollerDelegate = Velt.LuaGridScrollerDelegate.Create(
              function() return {{items}} end,
              function(scroller, index)
                filled[#filled + 1] = tostring(index)
                scroller:GetGridByPrefab('{{itemTemplate}}')
              end)
            grid:ReloadData()
            """, grid);
        return grid;
    }

    [Fact]
    public void Grid_items_reach_Lua_from_1_and_their_cells_answer_to_Lua_indices()
    {
        var grid = Grid("UI/GridItem");
        grid.RefreshActiveCellViews();

        Assert.Equal("1", Strings("filled")[0]);
        var first = Assert.IsType<LuaGridCell>(grid.GetGridByIndex(0));
        // Index 0 in C# is item 1 for the script, and the cell stores the Lua number.
        Assert.Equal(1, first.GridIndex);
        Assert.Contains("grid3(1)", Strings("events"));
        // Item 0 does not exist in Lua counting. Item 30 does, but it lies in the tenth row, far
        // below the visible area, so it has no cell and gives nil as well.
        Assert.Equal(new object?[] { true, true, true }, Run("""
            local grid, first = ...
            return grid:GetGridByLuaIndex(1) == first, grid:GetGridByLuaIndex(0) == nil, grid:GetGridByLuaIndex(30) == nil
            """, grid, first));

        // Item 4 of 3 columns is on the second row.
        Run("(...):JumpToLuaGridIndex(4)", grid);
        // Item 4 is index 3 from zero, and 3 / 3 columns gives row 1, the row passed to
        // GetJumpOffset.
        Assert.Equal(grid.GetJumpOffset(1, 0, 0, true), grid.ScrollOffset);
    }

    [Fact]
    public void An_item_cell_that_is_not_a_Lua_cell_is_an_invalid_cast_for_GetGridByLuaIndex()
    {
        var grid = Grid("UI/PlainItem");

        // The .NET exception crosses into Lua as an ordinary error, so pcall returns false and a
        // message naming the exception type.
        var result = Run("return pcall(function(grid) return grid:GetGridByLuaIndex(1) end, ...)", grid);

        Assert.Equal(false, result[0]);
        Assert.Contains("InvalidCastException", (string)result[1]!);
    }

    [Fact]
    public void A_long_press_delegate_with_only_an_exit_function_ignores_enter_and_execute()
    {
        var pressed = new SceneObject("Pressed");
        var listener = (LuaUILongTouchDelegate)Run("""
            presses = {}
            return Velt.LuaUILongTouchDelegate.Create(nil, nil, function(go, count) presses[#presses + 1] = go.Name .. count end)
            """)[0]!;

        // Enter and execute were created as nil, so these two calls must pass without an error and
        // record nothing.
        listener.OnLongClickEnter(pressed);
        listener.OnLongClickExectute(pressed);
        listener.OnLongClickExit(pressed, 3);

        Assert.Equal(new[] { "Pressed3" }, Strings("presses"));
    }

    [Fact]
    public void A_behaviour_is_created_by_its_class_and_hears_start_and_destroy()
    {
        // The class name comes from the template's fields, so the behaviour already knows its
        // class when it is instantiated, unlike the late cell above.
        var template = ObjectTemplate.Parse("Thing", """
            {"objects": [{"name": "Thing", "components": [{"type": "LuaBehaviour", "fields": {"luaClassName": "Thing"}}]}]}
            """, "Thing.json");
        var thing = template.Instantiate();
        Step();
        thing.Destroy();
        // The destroy event is checked only after another frame has run, which gives the
        // destruction time to take effect.
        Step();

        Assert.Equal(new[] { "behaviour:Thing" }, Strings("created"));
        Assert.Equal(new[] { "behaviour1", "behaviour2" }, Strings("events"));
    }
}
