/*
 * Checks how GridScroller spreads the items of a delegate over rows of columns, how it reuses and
 * finds them, and how it reports faulty templates. GridGame supplies the packed item templates,
 * and ItemDelegate records the indexes the grid asks for. MakeGrid lays the grid out at once
 * through ReloadData, while MakeGridLater leaves that to the next engine frame, which decides
 * where an exception surfaces. The folder of the row template is a static setting, so the
 * constructor sets it and Dispose clears it for tests that follow.
 */
using System.Numerics;
using Velt.Engine;
using Velt.Tests.Assets;

namespace Velt.Tests.UI.Scroll;

public sealed class GridScrollerTests : IClassFixture<GridGame>, IClassFixture<PackedGame>, IDisposable
{
    private readonly AssetsWorld m_world;

    public GridScrollerTests(GridGame grid, PackedGame game)
    {
        m_world = new AssetsWorld(game, grid.PackagePath);
        GridScroller.GridScrollerPrefabPath = "Prefabs/Ext";
        Display.Width = 800;
        Display.Height = 600;
    }

    public void Dispose()
    {
        GridScroller.GridScrollerPrefabPath = "";
        m_world.Dispose();
    }

    /// <summary>A vertical grid 300 wide and 200 high, rows 100 high.</summary>
    private static GridScroller MakeGrid(IGridScrollerDelegate? source, int columns = 3)
    {
        // ReloadData builds the rows before it returns, so callers can inspect them without
        // running a frame, and template errors are thrown straight to the caller.
        var grid = MakeGridLater(source, columns);
        grid.ReloadData();
        return grid;
    }

    /// <summary>The same grid, left for the frame to lay out.</summary>
    private static GridScroller MakeGridLater(IGridScrollerDelegate? source, int columns = 3)
    {
        var canvas = SceneObject.WithRectangle("Canvas").AddComponent<Canvas>();
        var rectangle = SceneObject.WithRectangle("Grid", canvas.Transform).RectangleTransform!;
        rectangle.SizeDelta = new Vector2(300, 200);
        var grid = rectangle.SceneObject.AddComponent<GridScroller>();
        grid.NumOfColumns = columns;
        grid.SizeOfGrid = 100;
        grid.GridScrollerDelegate = source;
        return grid;
    }

    /// <summary>
    /// Finds an item by the name the grid gives it, "grid_" and the column. The result is null when
    /// the row has no child for that column, which differs from a child that exists but is hidden.
    /// </summary>
    private static Transform? Child(ListCellView row, int column) => row.Transform.Find("grid_" + column);

    [Fact]
    public void Seven_items_in_three_columns_make_three_rows_and_the_last_hides_the_columns_past_the_data()
    {
        // Nine items come first so that the third row owns three children. With seven, its columns
        // 1 and 2 have no item left and must be hidden rather than keep showing old ones.
        var source = new ItemDelegate(9);
        var grid = MakeGrid(source);
        Assert.Equal(3, grid.NumberOfCells);
        Assert.Equal(Enumerable.Range(0, 9), source.Asked);

        source.Count = 7;
        source.Asked.Clear();
        grid.ReloadData();

        Assert.Equal(3, grid.NumberOfCells);
        Assert.Equal(Enumerable.Range(0, 7), source.Asked);
        var third = grid.ActiveCellViews[2];
        Assert.Equal(2, third.cellIndex);
        Assert.Equal(6, Child(third, 0)!.SceneObject.GetComponent<GridCell>()!.gridIndex);
        Assert.True(Child(third, 0)!.SceneObject.ActiveSelf);
        Assert.False(Child(third, 1)!.SceneObject.ActiveSelf);
        Assert.False(Child(third, 2)!.SceneObject.ActiveSelf);
        // Reused children were initialised again, not made again.
        Assert.Equal(9, grid.ActiveCellViews.Sum(r => r.Transform.ChildCount));
        Assert.All(grid.ActiveCellViews.Take(2), r => Assert.Equal(1, Child(r, 0)!.SceneObject.GetComponent<CountingGridCell>()!.Inits));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void Columns_of_zero_or_less_read_back_as_one(int columns) =>
        Assert.Equal(1, MakeGrid(null, columns).NumOfColumns);

    [Fact]
    public void Three_columns_of_a_300_wide_grid_sit_at_minus_100_0_and_100()
    {
        var grid = MakeGrid(new ItemDelegate(3));
        var row = Assert.Single(grid.ActiveCellViews);
        // Three columns share 300, so each is 100 wide, and their centres lie at -150 + 50 = -100,
        // then 0 and 100.
        Assert.Equal(new[] { -100f, 0, 100 }, Enumerable.Range(0, 3).Select(i => Child(row, i)!.LocalPosition.X));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(Vector3.One, Child(row, i)!.LocalScale));
    }

    [Fact]
    public void Visible_items_are_found_by_index_and_a_jump_goes_to_the_row_of_an_item()
    {
        var grid = MakeGrid(new ItemDelegate(300));
        Assert.Equal(0, grid.ActiveGridStartIndex());

        // Item 4 belongs to row 4 / 3 = 1 and column 4 % 3 = 1, hence the name "grid_1" and the
        // cell index 1. Item 250 would be in row 83, which is far out of view and has no cell.
        var fourth = grid.GetGridByIndex(4)!;
        Assert.Equal("grid_1", fourth.SceneObject.Name);
        Assert.Equal(4, fourth.gridIndex);
        Assert.Equal(1, ((GridScrollerCell)fourth.Transform.Parent!.SceneObject.GetComponent<ListCellView>()!).cellIndex);
        Assert.Null(grid.GetGridByIndex(250));

        // Item 7 is in row 2, which starts at 2 * 100 = 200. Row 1 ends exactly at that offset and
        // still counts as active, so the first active item is 3 and not 6.
        grid.JumpToGridIndex(7);
        Assert.Equal(200, grid.ScrollOffset);
        Assert.Equal(3, grid.ActiveGridStartIndex());
        Assert.Equal(7, grid.GetGridByIndex(7)!.gridIndex);
        Assert.Null(MakeGrid(new ItemDelegate(0)).GetGridByIndex(0));
        Assert.Equal(-1, MakeGrid(null).ActiveGridStartIndex());
    }

    [Fact]
    public void The_first_item_template_serves_every_later_name()
    {
        var source = new ItemDelegate(30);
        var grid = MakeGrid(source);
        // The name changes after the first rows exist. CountingGridCell is found on "UI/Item" but
        // not on "UI/Other", so its presence tells which template a child came from.
        source.Template = "UI/Other";
        grid.JumpToGridIndex(27);

        Assert.All(grid.ActiveCellViews.SelectMany(r => Enumerable.Range(0, 3).Select(i => Child(r, i)!)),
            child => Assert.NotNull(child.SceneObject.GetComponent<CountingGridCell>()));
    }

    [Fact]
    public void A_refresh_reaches_the_items_of_every_visible_row_up_to_the_last_item()
    {
        var grid = MakeGrid(new ItemDelegate(8));
        grid.RefreshActiveCellViews();

        // Eight items fill two rows and two columns of the third. The ninth child was never made,
        // so the null-conditional chain yields null for it instead of a count.
        var refreshes = grid.ActiveCellViews.SelectMany(r => Enumerable.Range(0, 3).Select(i => Child(r, i)))
            .Select(c => c?.SceneObject.GetComponent<CountingGridCell>()?.Refreshes);
        Assert.Equal(new int?[] { 1, 1, 1, 1, 1, 1, 1, 1, null }, refreshes);
    }

    [Fact]
    public void Templates_without_their_components_are_configuration_errors_that_name_the_template()
    {
        var noCell = Assert.Throws<InvalidOperationException>(() => MakeGrid(new ItemDelegate(3, "UI/NoCell")));
        Assert.Contains("NoCell has no GridCell", noCell.Message);

        GridScroller.GridScrollerPrefabPath = "Broken";
        var noRow = Assert.Throws<InvalidOperationException>(() => MakeGrid(new ItemDelegate(3)));
        Assert.Contains("Broken/GridScrollerCell has no GridScrollerCell", noRow.Message);

        // Laid out by the frame, the fault is logged and the frame goes on.
        using var log = LogCapture.Begin();
        // No ReloadData here, so the broken row template is first met inside the engine step,
        // which must log the error instead of throwing it.
        var grid = MakeGridLater(new ItemDelegate(3));
        EngineLoop.Step(0.1f);
        Assert.Contains(log.Entries, e => e.Text.Contains("has no GridScrollerCell"));
        Assert.Empty(grid.ActiveCellViews);
    }
}
