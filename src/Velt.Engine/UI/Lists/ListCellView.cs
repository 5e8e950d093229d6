namespace Velt.Engine;

/// <summary>
/// One cell of a <see cref="RecyclingListView"/>. Cells with the same <see cref="cellIdentifier"/>
/// are interchangeable: a cell scrolled out of view is kept and handed out again for another item.
/// </summary>
[TemplateComponent]
public class ListCellView : Behaviour
{
    /// <summary>Cells are recycled per identifier.</summary>
    [TemplateField("cellIdentifier")]
    public string cellIdentifier { get; set; } = "";

    /// <summary>0-based position among the list's cells.</summary>
    public int cellIndex { get; internal set; } = -1;

    /// <summary>0-based index of the data item shown.</summary>
    public int dataIndex { get; internal set; } = -1;

    /// <summary>True while the cell shows an item; false while it waits in the list's pool.</summary>
    public bool active { get; internal set; }

    /// <summary>Shows the item again; the list calls it on each visible cell when its visible cells are refreshed.</summary>
    public virtual void RefreshCellView()
    {
    }
}
