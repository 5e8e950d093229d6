using Velt.Engine;

namespace Velt;

/// <summary>One row of a <see cref="GridScroller"/>: a list cell whose children grid_0, grid_1, ... hold the items of its columns.</summary>
[TemplateComponent]
public class GridScrollerCell : ListCellView
{
    public GridScrollerCell() => cellIdentifier = "GridScrollerCell";

    /// <summary>Columns per row, copied from the grid whenever the row is filled.</summary>
    public int numOfColumns { get; set; } = 1;

    /// <summary>The grid's item count, copied whenever the row is filled.</summary>
    public int gridCount { get; set; }

    /// <summary>Refreshes the item of every column that holds one.</summary>
    public override void RefreshCellView()
    {
        for (var i = 0; i < numOfColumns && i + numOfColumns * cellIndex < gridCount; i++)
        {
            if (Transform.Find(GridScroller.ChildName(i)) is not { } child)
                continue;
            child.LocalScale = System.Numerics.Vector3.One;
            child.SceneObject.GetComponent<GridCell>()?.RefreshGridCell();
        }
    }
}
