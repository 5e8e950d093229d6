namespace Velt;

/// <summary>What a <see cref="GridScroller"/> asks about its items: how many, and to fill one.</summary>
public interface IGridScrollerDelegate
{
    int GetNumberOfGrids(GridScroller scroller);

    /// <summary>Fills item <paramref name="gridIndex"/> (0-based) of the row being filled, usually through <see cref="GridScroller.GetGridByPrefab"/>.</summary>
    void GridAt(GridScroller scroller, int gridIndex);
}
