namespace Velt.Engine;

/// <summary>A list's data source made of three functions, so scripts can feed a list without a class of their own. Indices are 0-based, as the list counts.</summary>
public sealed class FunctionListDataSource : IListViewDataSource
{
    public delegate int CountFunction(RecyclingListView scroller);

    public delegate float SizeFunction(RecyclingListView scroller, int dataIndex);

    public delegate ListCellView? CellFunction(RecyclingListView scroller, int dataIndex, int cellIndex);

    private readonly CountFunction m_count;
    private readonly SizeFunction m_size;
    private readonly CellFunction m_cell;

    public FunctionListDataSource(CountFunction count, SizeFunction size, CellFunction cell)
    {
        m_count = count ?? throw new ArgumentNullException(nameof(count));
        m_size = size ?? throw new ArgumentNullException(nameof(size));
        m_cell = cell ?? throw new ArgumentNullException(nameof(cell));
    }

    public int GetNumberOfCells(RecyclingListView scroller) => m_count(scroller);

    public float GetCellViewSize(RecyclingListView scroller, int dataIndex) => m_size(scroller, dataIndex);

    public ListCellView? GetCellView(RecyclingListView scroller, int dataIndex, int cellIndex) => m_cell(scroller, dataIndex, cellIndex);
}
