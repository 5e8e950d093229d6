using System.Numerics;
using Velt.Engine;

namespace Velt;

/// <summary>
/// A scrolling grid of equal items in a fixed number of columns, on the recycling list view: each
/// list cell is a row (a <see cref="GridScrollerCell"/>) whose child grid_i holds the item of column
/// i. The grid is its own data source; it asks its <see cref="GridScrollerDelegate"/> for the item
/// count and to fill each item, and the delegate takes the item's cell from <see cref="GetGridByPrefab"/>.
/// </summary>
[TemplateComponent]
public class GridScroller : RecyclingListView, IListViewDataSource
{
    private static string[] s_childNames = Array.Empty<string>();

    private int m_numOfColumns;
    private int m_gridCount;
    private float m_sizeOfGrid;
    private GridScrollerCell? m_gridScrollerCellPrefab;
    private ObjectTemplate? m_gridScrollerCellTemplate;
    private IGridScrollerDelegate? m_gridScrollerDelegate;
    private RectangleTransform? m_selfRect;
    private GridScrollerCell? m_curScrollerCell;
    private int m_curGridIndex;
    private int m_curChildIndex;
    private float m_widthPerGrid;
    private ObjectTemplate? m_cachePrefab;

    public GridScroller()
    {
        m_numOfColumns = 1;
        DataSource = this;
    }

    /// <summary>Folder of the row template; the game's application sets it at start.</summary>
    public static string GridScrollerPrefabPath { get; set; } = "";

    public static string GridScrollerCellName { get; set; } = "GridScrollerCell";

    /// <summary>Readable and writable by scripts; the grid does not use it.</summary>
    public string? prefabName { get; set; }

    /// <summary>Columns per row; 0 or less is stored as 1.</summary>
    [TemplateField("numOfColumns")]
    public int NumOfColumns
    {
        get => m_numOfColumns;
        set => m_numOfColumns = value <= 0 ? 1 : value;
    }

    /// <summary>Size of a row along the scroll direction.</summary>
    [TemplateField("sizeOfGrid")]
    public float SizeOfGrid
    {
        get => m_sizeOfGrid;
        set => m_sizeOfGrid = value;
    }

    public IGridScrollerDelegate? GridScrollerDelegate
    {
        get => m_gridScrollerDelegate;
        set => m_gridScrollerDelegate = value;
    }

    public int GetNumberOfCells(RecyclingListView scroller)
    {
        if (m_gridScrollerDelegate == null)
            return 0;
        var n = m_gridScrollerDelegate.GetNumberOfGrids(this);
        m_gridCount = n;
        return n / m_numOfColumns + (n % m_numOfColumns != 0 ? 1 : 0);
    }

    public float GetCellViewSize(RecyclingListView scroller, int dataIndex) => m_sizeOfGrid;

    /// <summary>Fills and returns the row for list cell <paramref name="cellIndex"/>.</summary>
    public ListCellView? GetCellView(RecyclingListView scroller, int dataIndex, int cellIndex)
    {
        // 1. The column width, from the grid's own rectangle, once.
        if (m_selfRect == null)
        {
            m_selfRect = SceneObject.RectangleTransform ?? throw new InvalidOperationException($"the grid {SceneObject.Name} has no rectangle");
            var across = ScrollDirection == Axis.Vertical ? m_selfRect.Rectangle.Width : m_selfRect.Rectangle.Height;
            m_widthPerGrid = across / m_numOfColumns;
        }
        // 2. The row template, once.
        if (m_gridScrollerCellTemplate == null)
        {
            var path = GridScrollerPrefabPath.Length == 0 ? GridScrollerCellName : GridScrollerPrefabPath.TrimEnd('/') + "/" + GridScrollerCellName;
            var template = AssetsUtils.Load(path) ?? throw new InvalidOperationException($"the grid's row template {path} cannot be loaded");
            m_gridScrollerCellPrefab = template.GetComponent<GridScrollerCell>()
                ?? throw new InvalidOperationException($"the grid's row template {path} has no GridScrollerCell component");
            m_gridScrollerCellTemplate = template;
        }
        // 3. A recycled row or a new copy of the template.
        var row = GetCellView(m_gridScrollerCellTemplate) as GridScrollerCell
            ?? throw new InvalidOperationException($"the grid's row template {m_gridScrollerCellTemplate.Name} makes no GridScrollerCell");
        m_curScrollerCell = row;
        row.numOfColumns = m_numOfColumns;
        row.gridCount = m_gridCount;
        // 4. Each column: the delegate fills an item, or a column past the data is hidden.
        for (var i = 0; i < m_numOfColumns; i++)
        {
            var g = i + cellIndex * m_numOfColumns;
            m_curGridIndex = g;
            m_curChildIndex = i;
            if (g < m_gridCount)
                m_gridScrollerDelegate?.GridAt(this, g);
            else
                row.Transform.Find(ChildName(i))?.SceneObject.SetActive(false);
        }
        // 5. The row at the origin; the list places it.
        row.Transform.LocalPosition = Vector3.Zero;
        return row;
    }

    /// <summary>The cell for the column being filled; only meaningful inside <see cref="IGridScrollerDelegate.GridAt"/>.</summary>
    public GridCell GetGridByPrefab(string prefabName)
    {
        var row = m_curScrollerCell ?? throw new InvalidOperationException("GetGridByPrefab is for a delegate filling a row of the grid");
        // 1. The row's child for the column.
        var name = ChildName(m_curChildIndex);
        GridCell cell;
        if (row.Transform.Find(name) is { } child)
        {
            // 2. An existing child is reused.
            cell = child.SceneObject.GetComponent<GridCell>()
                ?? throw new InvalidOperationException($"the grid's child {name} has no GridCell component");
            child.LocalScale = Vector3.One;
            cell.Init();
        }
        else
        {
            // 3. A new child from the item template; the first one loaded serves every later call.
            m_cachePrefab ??= AssetsUtils.Load(prefabName) ?? throw new InvalidOperationException($"the grid's item template {prefabName} cannot be loaded");
            var made = AssetsUtils.NewGameObject(m_cachePrefab);
            made.Name = name;
            cell = made.GetComponent<GridCell>() ?? FailWithoutCell(made, m_cachePrefab);
            made.Transform.SetParent(row.Transform, false);
            made.Transform.LocalScale = Vector3.One;
            var w = m_widthPerGrid;
            made.Transform.LocalPosition = new Vector3(w / 2 + m_curChildIndex * w - m_numOfColumns * w / 2, 0, 0);
        }
        // 4. Active, with its item index.
        cell.SceneObject.SetActive(true);
        cell.gridIndex = m_curGridIndex;
        return cell;
    }

    /// <summary>The cell of a visible item, or null.</summary>
    public GridCell? GetGridByIndex(int gridIndex)
    {
        var rows = ActiveCellViews;
        if (rows.Count == 0)
            return null;
        var r = gridIndex / m_numOfColumns;
        foreach (var row in rows)
            if (row.cellIndex == r)
                return row.Transform.Find(ChildName(gridIndex % m_numOfColumns))?.SceneObject.GetComponent<GridCell>();
        return null;
    }

    /// <summary>The item index of the first column of the first visible row, or -1.</summary>
    public int ActiveGridStartIndex()
    {
        var rows = ActiveCellViews;
        return rows.Count == 0 ? -1 : rows[0].cellIndex * m_numOfColumns;
    }

    /// <summary>Scrolls at once to the row that holds the item.</summary>
    public void JumpToGridIndex(int gridIndex) =>
        JumpToDataIndex(gridIndex / m_numOfColumns, 0, 0, true, Ease.Linear, 0, null);

    /// <summary>"grid_{0}" for a column, made once per column.</summary>
    internal static string ChildName(int column)
    {
        if (column >= s_childNames.Length)
        {
            var names = new string[Math.Max(column + 1, s_childNames.Length * 2)];
            for (var i = 0; i < names.Length; i++)
                names[i] = i < s_childNames.Length ? s_childNames[i] : string.Format("grid_{0}", i);
            s_childNames = names;
        }
        return s_childNames[column];
    }

    private static GridCell FailWithoutCell(SceneObject made, ObjectTemplate template)
    {
        made.Destroy();
        throw new InvalidOperationException($"the grid's item template {template.Name} has no GridCell component");
    }
}
