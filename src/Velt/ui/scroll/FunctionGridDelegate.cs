namespace Velt;

/// <summary>A grid's delegate made of two functions, so scripts can feed a grid without a class of their own. Item indices are 0-based, as the grid counts.</summary>
public sealed class FunctionGridDelegate : IGridScrollerDelegate
{
    public delegate int CountFunction(GridScroller scroller);

    public delegate void FillFunction(GridScroller scroller, int gridIndex);

    private readonly CountFunction m_count;
    private readonly FillFunction m_fill;

    public FunctionGridDelegate(CountFunction count, FillFunction fill)
    {
        m_count = count ?? throw new ArgumentNullException(nameof(count));
        m_fill = fill ?? throw new ArgumentNullException(nameof(fill));
    }

    public int GetNumberOfGrids(GridScroller scroller) => m_count(scroller);

    public void GridAt(GridScroller scroller, int gridIndex) => m_fill(scroller, gridIndex);
}
