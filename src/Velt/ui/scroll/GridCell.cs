using Velt.Engine;

namespace Velt;

/// <summary>One item of a <see cref="GridScroller"/>: the child of a row for one column, reused with its row.</summary>
[TemplateComponent]
public class GridCell : Behaviour
{
    /// <summary>0-based index of the item shown, set by the grid.</summary>
    public int gridIndex { get; set; }

    /// <summary>Shows the item again; called when the row is refreshed.</summary>
    public virtual void RefreshGridCell()
    {
    }

    /// <summary>Called when the grid reuses the cell for another item.</summary>
    public virtual void Init()
    {
    }
}
