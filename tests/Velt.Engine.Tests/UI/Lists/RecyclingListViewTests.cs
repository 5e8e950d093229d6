/*
 * Drives a RecyclingListView with simulated frames and pointer input, and checks which cells are
 * live, where they lie and how far the list has scrolled. The tests build a 400 x 300 list over a
 * SizedSource, whose count and sizes they may change later, and let frames or a reload bring the
 * cells up to date. Shown and TopOf turn the live cells into indices and edges that can be
 * compared with sums done by hand. Those sums lean on Varied, whose sizes repeat after five cells
 * and add up to 250, so a cell averages 50.
 */
using System.Numerics;
using Velt.Engine.Tests.UI.Events;

namespace Velt.Engine.Tests.UI.Lists;

public sealed class RecyclingListViewTests : PointerTest
{
    // Heights 30, 40, 50, 60, 70, 30, ...: whole numbers, so every start is exact in double precision.
    private static float Varied(int i) => 30 + i % 5 * 10;

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Frame();
    }

    /// <summary>Where a cell's top edge is, measured down from the viewport's top.</summary>
    private static float TopOf(ListCellView cell)
    {
        // The anchored position is the cell's centre with y pointing up, so the sign is turned and
        // half the height taken off. A cell 30 high whose centre is at -25 has its top at 25 - 15
        // = 10.
        var rectangle = (RectangleTransform)cell.Transform;
        return -rectangle.AnchoredPosition.Y - rectangle.Rectangle.Height / 2;
    }

    private static int[] Shown(RecyclingListView list) => list.ActiveCellViews.Select(c => c.dataIndex).ToArray();

    [Fact]
    public void Only_the_cells_in_view_and_one_on_each_side_exist_placed_with_padding_and_spacing()
    {
        var source = new SizedSource(100, Varied);
        var list = SizedSource.MakeList(EventCanvas(), source);
        list.Spacing = 5;
        list.PaddingStart = 10;
        list.PaddingEnd = 20;
        Frame();

        // 10 + 30+5 + 40+5 + 50+5 + 60+5 + 70+5 = 285 < 300: cells 0 to 5 are in view, 6 is the one after.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, Shown(list));
        // Cell 5 is 30 high again, so cell 6 starts at 285 + 30 + 5 = 320, below the viewport's
        // end, and is live only as the neighbour.
        Assert.Equal(new[] { 10f, 45, 90, 145, 210, 285, 320 }, list.ActiveCellViews.Select(TopOf));
        var third = (RectangleTransform)list.ActiveCellViews[2].Transform;
        Assert.Equal(new Vector2(400, 50), third.Rectangle.Size);
        Assert.All(list.ActiveCellViews, c => Assert.Equal(c.dataIndex, c.cellIndex));
        // The scroll size is the content's length less the viewport's: 10 + 5000 + 495 + 20 - 300
        // = 5225. There are 99 gaps, as no spacing follows the last cell.
        Assert.Equal(10 + 100 * 50 + 99 * 5 + 20 - 300.0, list.ScrollSize);

        list.ScrollOffset = 1000;
        Frame();
        var shown = Shown(list);
        Assert.Equal(Enumerable.Range(shown[0], shown.Length), shown);
        // At 1000, cell 18 crosses the top edge (its top is at -30) and cell 23 the bottom one
        // (245). The outermost live cells must therefore be their neighbours, 17 with its top at
        // -85 and 24 at 310.
        Assert.True(TopOf(list.ActiveCellViews[0]) < 0 && TopOf(list.ActiveCellViews[1]) <= 0);
        Assert.True(TopOf(list.ActiveCellViews[^2]) < 300 && TopOf(list.ActiveCellViews[^1]) >= 300);
    }

    [Fact]
    public void Scrolling_reuses_cells_by_identifier_without_making_new_ones_once_pooled()
    {
        // Every tenth cell is a header, so two identifiers have to be pooled side by side without
        // a row being handed out as a header.
        var source = new SizedSource(10_000, Varied) { TemplateOf = i => i % 10 == 0 ? SizedSource.HeaderTemplate : SizedSource.RowTemplate };
        var list = SizedSource.MakeList(EventCanvas(), source);
        Frame();
        // Warms the pools: 60 steps of 37 cover 2220, about 44 cells with several headers among
        // them, so both kinds have been recycled before the count is taken.
        for (var i = 0; i < 60; i++)
        {
            list.ScrollOffset += 37;
            Frame();
        }
        var made = source.CellsMade;
        for (var i = 0; i < 2000; i++)
        {
            list.ScrollOffset += 23;
            Frame();
            // At the least height, 30, ten cells fill the viewport, and one more on each side
            // makes twelve.
            Assert.True(list.ActiveCellViews.Count <= 300 / 30 + 2, $"{list.ActiveCellViews.Count} live cells");
            foreach (var cell in list.ActiveCellViews)
                Assert.Equal(cell.dataIndex % 10 == 0 ? "header" : "row", cell.cellIdentifier);
        }

        // CellsMade counts distinct cells, so an unchanged number means that the 2000 steps were
        // served from the pool alone. The limit below allows a full set of twelve for each of the
        // two templates.
        Assert.Equal(made, source.CellsMade);
        Assert.True(made <= 2 * (300 / 30 + 2), $"{made} cells made");
    }

    [Fact]
    public void A_jump_to_the_last_of_a_million_cells_lands_exactly()
    {
        var source = new SizedSource(1_000_000, Varied);
        var list = SizedSource.MakeList(EventCanvas(), source);
        list.Spacing = 2;
        Frame();

        // The two ones put the cell's end at the viewport's end, so the last cell, 70 high, has
        // its top at 230. The offset is then 51,999,698, beyond the 16,777,216 up to which a float
        // holds every whole number, so a list that kept its offsets in single precision could miss
        // the exact equality.
        list.JumpToDataIndex(999_999, 1, 1, false, Ease.Linear, 0, null);
        Frame();
        var last = list.GetCellViewAtDataIndex(999_999)!;
        Assert.Equal(300 - Varied(999_999), TopOf(last));
        Assert.Equal(list.ScrollSize, list.ScrollOffset);

        // Placed at the viewport's start, with the spacing before the cell showing or not.
        list.JumpToDataIndex(777_777, 0, 0, false, Ease.Linear, 0, null);
        Frame();
        Assert.Equal(0f, TopOf(list.GetCellViewAtDataIndex(777_777)!));
        list.JumpToDataIndex(777_777, 0, 0, true, Ease.Linear, 0, null);
        Frame();
        Assert.Equal(2f, TopOf(list.GetCellViewAtDataIndex(777_777)!));
        // The middle of the cell at the middle of the viewport.
        list.JumpToDataIndex(500_000, 0.5f, 0.5f, false, Ease.Linear, 0, null);
        Frame();
        // Cell 500,000 is 30 high, so its top lies at 150 - 15 = 135.
        Assert.Equal(150 - Varied(500_000) / 2, TopOf(list.GetCellViewAtDataIndex(500_000)!));
    }

    [Fact]
    public void A_tweened_jump_arrives_then_calls_back_and_a_drag_stops_it_without_the_call()
    {
        var source = new SizedSource(1_000_000, Varied);
        var list = SizedSource.MakeList(EventCanvas(), source);
        Frame();
        var arrived = 0;
        // The last cell starts at 49,999,930, but the list can only scroll to 49,999,700. The jump
        // has to end at that limit, which is why the offset is compared with ScrollSize further
        // down.
        list.JumpToDataIndex(999_999, 0, 0, true, Ease.InOutQuad, 0.5f, () => arrived++);
        Frames(10);
        Assert.True(list.ScrollOffset is > 0 and < 49_000_000, $"halfway: {list.ScrollOffset}");
        Assert.Equal(0, arrived);
        Frames(30);
        Assert.Equal(1, arrived);
        Assert.Equal(list.ScrollSize, list.ScrollOffset);

        list.JumpToDataIndex(0, 0, 0, true, Ease.Linear, 1, () => arrived++);
        Frames(5);
        // The press and the two moves happen while the tween back to cell 0 is still running. The
        // 120 frames that follow outlast its one second, since 40 frames were enough for the
        // half-second jump above. A tween that lived on would have called back a second time and
        // brought the offset to 0.
        Down(640, 360);
        Down(640, 380);
        Down(640, 400);
        Up();
        Frames(120);
        Assert.Equal(1, arrived);
        Assert.True(list.ScrollOffset > 0);
    }

    [Fact]
    public void Dragging_and_the_wheel_scroll_the_list_and_it_springs_back_inside_its_edges()
    {
        var list = SizedSource.MakeList(EventCanvas(), new SizedSource(1000, Varied));
        // Without inertia the list stays where the pointer leaves it, so the offsets after Up can
        // be compared exactly.
        list.Inertia = false;
        Frame();

        // Up by 100 brings later cells into view.
        Down(640, 360);
        // The first move only starts the drag. Scrolling is measured from 380, so the move to 480
        // gives 100 and not 120.
        Down(640, 380);
        Down(640, 480);
        Up();
        Assert.Equal(100, list.ScrollOffset, 3);
        Wheel(640, 360, -2);
        Assert.Equal(100 + 2 * list.WheelStep, list.ScrollOffset, 3);

        list.ScrollOffset = 0;
        Down(640, 360);
        Down(640, 340);
        Down(640, 240);
        // A pull of 100 past the start moves the list by less than that, because it resists beyond
        // its edges. The spring back to 0 works even with inertia off.
        Assert.True(list.ScrollOffset is < 0 and > -100, $"stretched to {list.ScrollOffset}");
        Up();
        Frames(60);
        Assert.Equal(0, list.ScrollOffset);
        Assert.Equal(0, list.ActiveCellViews[0].dataIndex);
    }

    [Fact]
    public void A_horizontal_list_runs_left_to_right()
    {
        var list = SizedSource.MakeList(EventCanvas(), new SizedSource(50, _ => 120), Axis.Horizontal);
        list.Spacing = 10;
        list.Inertia = false;
        Frame();

        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Shown(list));
        // Cells start at 0, 130, 260, 390 and 520, and half of 120 is added to get the centres.
        // Cell 3 begins just inside the 400 wide viewport, so cell 4 is the neighbour.
        Assert.Equal(new[] { 60f, 190, 320, 450, 580 }, list.ActiveCellViews.Select(c => ((RectangleTransform)c.Transform).AnchoredPosition.X));
        Assert.Equal(new Vector2(120, 300), ((RectangleTransform)list.ActiveCellViews[0].Transform).Rectangle.Size);
        Down(640, 360);
        Down(620, 360);
        Down(520, 360);
        Up();
        Assert.Equal(100, list.ScrollOffset, 3);
    }

    [Fact]
    public void Reload_keeps_the_position_refresh_reaches_every_visible_cell_and_visibility_is_reported()
    {
        var source = new SizedSource(1000, _ => 50);
        var list = SizedSource.MakeList(EventCanvas(), source);
        var seen = new List<(int, bool)>();
        list.OnCellViewVisibilityChangedCallback = c => seen.Add((c.dataIndex, c.active));
        Frame();
        Assert.Equal(Enumerable.Range(0, 7).Select(i => (i, true)), seen);
        list.ScrollOffset = 2000;
        // No frame runs in between: setting the offset recycles cells at once, and the callback
        // still sees the old data index on a cell that is no longer active.
        Assert.Contains((0, false), seen);

        source.Count = 45;
        list.ReloadData();
        // With 45 cells the list can scroll to 1950 at most, so the reload pulls 2000 back to
        // that. Growing the source again leaves it at 1950, where cells 39 to 44 are in view and
        // 38 and 45 are the neighbours.
        Assert.Equal(45 * 50 - 300.0, list.ScrollOffset);
        source.Count = 1000;
        list.ReloadData();
        Assert.Equal(45 * 50 - 300.0, list.ScrollOffset);
        Assert.Equal(new[] { 38, 39, 40, 41, 42, 43, 44, 45 }, Shown(list));

        var counting = new SizedSource(20, _ => 50) { TemplateOf = _ => RefreshCountingTemplate };
        var other = SizedSource.MakeList(EventCanvas("Other"), counting);
        Frame();
        other.RefreshActiveCellViews();
        Assert.All(other.ActiveCellViews, c => Assert.Equal(1, ((RefreshCounter)c).Refreshes));
    }

    [Fact]
    public void Bad_data_is_refused_with_a_clear_error_and_leaves_an_empty_list()
    {
        var source = new SizedSource(-3, _ => 10);
        var list = SizedSource.MakeList(EventCanvas(), source);
        Assert.Contains("reported -3 cells", Assert.Throws<InvalidOperationException>(list.ReloadData).Message);
        Assert.Equal(0, list.NumberOfCells);

        // Only cell 4 has a bad size, so the four good cells before it check that a reload which
        // fails halfway leaves none of them behind.
        foreach (var size in new[] { 0f, -5f, float.NaN, float.PositiveInfinity })
        {
            source.Count = 10;
            source.Size = i => i == 4 ? size : 10;
            var message = Assert.Throws<InvalidOperationException>(list.ReloadData).Message;
            Assert.Contains($"cell 4 the size {size}", message);
            Assert.Empty(list.ActiveCellViews);
        }

        // In the frame the same fault is logged; the frame goes on and the list stays empty.
        using (var log = LogCapture.Begin())
        {
            // Setting the source again makes the list load in the next frame. The size function
            // still gives infinity, the last value of the loop, and a single log entry over three
            // frames shows that the failed load is not repeated in each of them.
            list.DataSource = source;
            Frames(3);
            Assert.Single(log.Entries, e => e.Text.Contains("cell 4 the size"));
            Assert.Empty(list.ActiveCellViews);
        }

        // The count is still 10, so good sizes are enough to recover, and 10 is the first index
        // past the end.
        source.Size = _ => 10;
        list.ReloadData();
        var outside = Assert.Throws<ArgumentOutOfRangeException>(() => list.JumpToDataIndex(10, 0, 0, true, Ease.Linear, 0, null));
        Assert.Contains("0 to 9", outside.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.JumpToDataIndex(-1, 0, 0, true, Ease.Linear, 0, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.JumpToDataIndex(1, 0, 0, true, Ease.Linear, -1, null));

        var bare = ObjectTemplate.Parse("Bare", """{"objects": [{"name": "Bare", "rectTransform": {}}]}""", "Bare.json");
        Assert.Contains("Bare has no cell view", Assert.Throws<ArgumentException>(() => list.GetCellView(bare)).Message);
    }

    [Fact]
    public void Scrolling_a_warm_list_allocates_nothing()
    {
        var list = SizedSource.MakeList(EventCanvas(), new SizedSource(1_000_000, Varied));
        Frame();
        // Fills the pool and lets buffers reach their working size first, since only the steady
        // state is expected to allocate nothing. A million cells leave the scrolling far from the
        // end.
        for (var i = 0; i < 300; i++)
        {
            list.ScrollOffset += 41;
            Frame();
        }

        var allocated = Allocations.QuietestOf(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                list.ScrollOffset += 41;
                Frame();
            }
        });

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The type given here must match the name of the class RefreshCounter below, and the
    /// identifier is its own so that these cells are pooled apart from rows and headers.
    /// </summary>
    private static readonly ObjectTemplate RefreshCountingTemplate = ObjectTemplate.Parse("Counted", """
        {"objects": [{"name": "Counted", "rectTransform": {},
          "components": [{"type": "RefreshCounter", "fields": {"cellIdentifier": "counted"}}]}]}
        """, "Counted.json");
}

/// <summary>A cell that counts its refreshes.</summary>
[TemplateComponent]
public sealed class RefreshCounter : ListCellView
{
    public int Refreshes { get; private set; }

    /// <summary>
    /// Nothing else raises the count, so the 1 expected by the refresh test also shows that making
    /// and placing a cell does not refresh it.
    /// </summary>
    public override void RefreshCellView() => Refreshes++;
}
