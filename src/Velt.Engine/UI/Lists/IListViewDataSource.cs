namespace Velt.Engine;

/// <summary>What a <see cref="RecyclingListView"/> asks about its data: how many cells, how large each is, and the cell for an item.</summary>
public interface IListViewDataSource
{
    int GetNumberOfCells(RecyclingListView scroller);

    /// <summary>The size along the scroll direction of the cell showing <paramref name="dataIndex"/>.</summary>
    float GetCellViewSize(RecyclingListView scroller, int dataIndex);

    /// <summary>
    /// The cell that shows <paramref name="dataIndex"/> at list position <paramref name="cellIndex"/>,
    /// usually obtained with <see cref="RecyclingListView.GetCellView"/> and filled; null leaves the place empty.
    /// </summary>
    ListCellView? GetCellView(RecyclingListView scroller, int dataIndex, int cellIndex);
}
