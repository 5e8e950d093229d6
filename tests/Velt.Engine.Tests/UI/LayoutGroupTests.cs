/*
 * Checks where linear and grid layout groups place their children, how large they make them, and
 * how a content fitter sizes a group around nested content. A test builds rectangles on an overlay
 * canvas, sets the group's options and runs a frame, in which the layout is computed. Results are
 * read as distances from the parent's upper left corner, with the top growing downwards. Children
 * start with sizes that differ from the expected ones, so a passing check shows that the group set
 * them.
 */
using System.Numerics;

namespace Velt.Engine.Tests.UI;

/// <summary>
/// In a 300 wide row, padding and spacing leave 260 for children that prefer 180, so 80 is spare.
/// Centring shifts them by 40, forced expansion gives each 26.67, and one flexible child takes it
/// all. A width of 140 leaves 100, which is 10 above the minimums of 90 out of a possible 90 more,
/// so each child gets a ninth of its own range: 30 + 20 / 9 = 32.22. The centred column starts at 5
/// + (290 - 110) / 2 = 95.
/// </summary>
public sealed class LayoutGroupTests : UITest
{
    // Three children preferring 50 x 20, 60 x 30 and 70 x 40 (and at least 30 wide), padding 10 left and
    // right and 5 top and bottom, spacing 10. Expected: each child's "left,top,width,height" from the
    // parent's upper-left corner.
    [Theory]
    [InlineData("h", 300, LayoutAlignment.UpperLeft, false, false, "10,5,50,20 70,5,60,30 140,5,70,40")]
    [InlineData("h", 300, LayoutAlignment.MiddleCentre, false, false, "50,40,50,20 110,35,60,30 180,30,70,40")]
    [InlineData("h", 300, LayoutAlignment.LowerRight, true, false, "10,75,76.67,20 96.67,65,86.67,30 193.33,55,96.67,40")]
    [InlineData("h", 300, LayoutAlignment.UpperLeft, false, true, "10,5,50,20 70,5,140,30 220,5,70,40")]
    // too narrow for the preferred widths: every child shrinks towards its minimum by the same share
    [InlineData("h", 140, LayoutAlignment.UpperLeft, false, false, "10,5,32.22,20 52.22,5,33.33,30 95.56,5,34.44,40")]
    [InlineData("v", 300, LayoutAlignment.UpperLeft, false, false, "10,5,50,20 10,35,60,30 10,75,70,40")]
    [InlineData("v", 300, LayoutAlignment.MiddleCentre, false, false, "25,95,50,20 20,125,60,30 15,165,70,40")]
    public void Linear_groups_size_and_place_their_children(string kind, float length, LayoutAlignment alignment, bool expand, bool flexibleMiddle, string expected)
    {
        var canvas = OverlayCanvas();
        var size = kind == "h" ? new Vector2(length, 100) : new Vector2(100, length);
        var parent = Rect("Group", canvas.Transform, size);
        LinearLayoutGroup group = kind == "h" ? parent.SceneObject.AddComponent<HorizontalLayoutGroup>() : parent.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(10, 10, 5, 5);
        group.Spacing = 10;
        group.ChildAlignment = alignment;
        // Only the row case marked for expansion turns this on. The spare width is then used up,
        // so its right alignment shows only in the vertical positions.
        group.ChildForceExpandWidth = expand && kind == "h";
        var children = new List<RectangleTransform>();
        foreach (var (width, height) in new[] { (50f, 20f), (60f, 30f), (70f, 40f) })
        {
            var child = Rect($"Child {children.Count}", parent, new Vector2(5, 5));
            var element = child.SceneObject.AddComponent<LayoutElement>();
            element.MinWidth = 30;
            element.PreferredWidth = width;
            element.PreferredHeight = height;
            // The list still lacks the current child, so a count of 1 means the second one.
            if (flexibleMiddle && children.Count == 1)
                element.FlexibleWidth = 1;
            children.Add(child);
        }
        // Columns run without minimums, so their expected sizes rest on the preferred ones alone.
        if (kind == "v")
            foreach (var child in children)
            {
                var element = child.SceneObject.GetComponent<LayoutElement>()!;
                (element.MinWidth, element.MinHeight) = (0, 0);
            }

        Frame();

        Assert.Equal(expected, string.Join(" ", children.Select(FromUpperLeft)));
    }

    /// <summary>
    /// A line takes as many cells as fit with 10 between them: 3 across, as 3 * 80 + 2 * 10 = 260
    /// of 300, and 3 down, as 170 of 200. The fixed cases set no count and rely on the grid's
    /// default, which gives 2. Centring moves the whole block, by (300 - 260) / 2 = 20 and (200 -
    /// 110) / 2 = 45, so the unfilled last row still starts at the left.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, Axis.Horizontal, LayoutAlignment.UpperLeft, "0,0 90,0 180,0 0,60 90,60")]
    [InlineData(GridConstraint.FixedColumnCount, Axis.Horizontal, LayoutAlignment.UpperLeft, "0,0 90,0 0,60 90,60 0,120")]
    [InlineData(GridConstraint.Flexible, Axis.Vertical, LayoutAlignment.UpperLeft, "0,0 0,60 0,120 90,0 90,60")]
    [InlineData(GridConstraint.FixedRowCount, Axis.Vertical, LayoutAlignment.UpperLeft, "0,0 0,60 90,0 90,60 180,0")]
    [InlineData(GridConstraint.Flexible, Axis.Horizontal, LayoutAlignment.MiddleCentre, "20,45 110,45 200,45 20,105 110,105")]
    public void A_grid_fills_cells_from_the_upper_left(GridConstraint constraint, Axis startAxis, LayoutAlignment alignment, string expected)
    {
        var canvas = OverlayCanvas();
        var parent = Rect("Grid", canvas.Transform, new Vector2(300, 200));
        var grid = parent.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(80, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = constraint;
        grid.StartAxis = startAxis;
        grid.ChildAlignment = alignment;
        var children = Enumerable.Range(0, 5).Select(i => Rect($"Cell {i}", parent, new Vector2(1, 1))).ToList();

        Frame();

        // Keeps only left and top; the size is the same for each cell and is checked below.
        Assert.Equal(expected, string.Join(" ", children.Select(c => string.Join(",", FromUpperLeft(c).Split(',').Take(2)))));
        Assert.All(children, c => Assert.Equal(new Vector2(80, 50), c.Size));
    }

    [Fact]
    public void A_fitter_sizes_a_group_to_its_nested_content_and_follows_changes_in_later_frames()
    {
        var canvas = OverlayCanvas();
        var list = Rect("List", canvas.Transform, new Vector2(10, 10));
        var column = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(4, 4, 2, 2);
        column.Spacing = 6;
        var fitter = list.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        var row = Rect("Row", list, new Vector2(1, 1));
        row.SceneObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        var icons = new List<Image>();
        for (var i = 0; i < 3; i++)
        {
            var icon = Add<Image>($"Icon {i}", row, new Vector2(1, 1));
            icon.Sprite = Sprite.Create(Solid(30, 20, "icon"));
            icons.Add(icon);
        }
        var footer = Rect("Footer", list, new Vector2(1, 1));
        var footerSize = footer.SceneObject.AddComponent<LayoutElement>();
        footerSize.PreferredWidth = 50;
        footerSize.PreferredHeight = 12;

        Frame();
        // row: 3 x 30 + 2 x 10 = 110 wide, 20 high; list: 110 + 8 wide, 2 + 20 + 6 + 12 + 2 high
        Assert.Equal(new Vector2(118, 42), list.Size);
        // The row starts at the padding (4, 2), and the footer follows at 2 + 20 + 6 = 28. The
        // second icon comes after one icon and one gap, 30 + 10 = 40.
        Assert.Equal("4,2,110,20", FromUpperLeft(row));
        Assert.Equal("4,28,50,12", FromUpperLeft(footer));
        Assert.Equal("40,0,30,20", FromUpperLeft(icons[1].RectangleTransform!));

        // An inactive icon loses its gap as well as its width: 2 * 30 + 10 + 8 = 78.
        icons[2].SceneObject.SetActive(false);
        Frame();
        Assert.Equal(new Vector2(78, 42), list.Size);

        // The new preferred height must reach the fitter without any other change: 2 + 20 + 6 + 30
        // + 2 = 60.
        footerSize.PreferredHeight = 30;
        Frame();
        Assert.Equal(new Vector2(78, 60), list.Size);

        // An ignored footer takes the spacing before it away too, leaving 2 + 20 + 2 = 24.
        footer.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        Frame();
        Assert.Equal(new Vector2(78, 24), list.Size);

        icons[1].SceneObject.Destroy();
        Frame();
        // One icon plus padding, 30 + 8. The ignored footer no longer counts, or its width of 50
        // would have kept the list at 58.
        Assert.Equal(new Vector2(38, 24), list.Size);
    }

    [Fact]
    public void Moving_a_laid_out_child_by_hand_is_undone_by_the_next_layout()
    {
        var canvas = OverlayCanvas();
        var parent = Rect("Row", canvas.Transform, new Vector2(200, 50));
        // The children keep their own width of 40, but their height is still controlled. With
        // nothing that states a preferred height, it becomes 0, as the expected text shows.
        parent.SceneObject.AddComponent<HorizontalLayoutGroup>().ControlChildWidth = false;
        var first = Rect("First", parent, new Vector2(40, 10));
        var second = Rect("Second", parent, new Vector2(40, 10));
        Frame();
        Assert.Equal("40,0,40,0", FromUpperLeft(second));

        second.AnchoredPosition += new Vector2(33, 0);
        // Widening the first child makes a new layout necessary. The second one must land right
        // after it at 70, with the shift of 33 gone, not at 73 or 103.
        first.SizeDelta = new Vector2(70, 10);
        Frame();

        Assert.Equal("70,0,40,0", FromUpperLeft(second));
    }
}
