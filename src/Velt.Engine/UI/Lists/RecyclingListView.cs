using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// A scroll view over a long list that makes only the cells in view (and at most one more on each
/// side), asking its <see cref="DataSource"/> for them, and hands cells that scroll out back out for
/// other items by their identifier. The scroll position is kept in double precision, so a list of a
/// million cells lands on its last one exactly; the cells sit under the content, placed relative to
/// the viewport. Dragging, the wheel, inertia and the edges behave as the scroll view's along the one
/// direction the list scrolls in.
/// </summary>
[TemplateComponent]
public partial class RecyclingListView : ScrollView
{
    private readonly CellPositions m_positions = new();
    private readonly List<ListCellView> m_active = new();
    private readonly Dictionary<string, Stack<ListCellView>> m_pool = new();
    // A template's cell identifier, read once: reading its settings allocates.
    private readonly Dictionary<ObjectTemplate, string> m_identifiers = new();
    private IListViewDataSource? m_dataSource;
    private bool m_reloadPending;
    private double m_offset;
    private int m_shownFrom;
    private int m_shownTo = -1;
    private double? m_reportedOffset;

    /// <summary>Vertical lists run from the top down, horizontal ones from left to right.</summary>
    [TemplateField("scrollDirection")]
    public Axis ScrollDirection { get; set; } = Axis.Vertical;

    /// <summary>Space between two cells.</summary>
    [TemplateField("spacing")]
    public float Spacing { get; set; }

    /// <summary>Space before the first cell (above it, or left of it).</summary>
    [TemplateField("paddingStart")]
    public float PaddingStart { get; set; }

    /// <summary>Space after the last cell.</summary>
    [TemplateField("paddingEnd")]
    public float PaddingEnd { get; set; }

    /// <summary>The template of the list's cells, for data sources that make one kind of cell from it.</summary>
    [TemplateField("cellViewPrefab")]
    public ObjectTemplate? CellViewPrefab { get; set; }

    /// <summary>Setting a data source reloads the list at the next layout.</summary>
    public IListViewDataSource? DataSource
    {
        get => m_dataSource;
        set
        {
            m_dataSource = value;
            m_reloadPending = true;
        }
    }

    public OnCellViewVisibilityChanged? OnCellViewVisibilityChangedCallback { get; set; }

    /// <summary>The cells now showing items, in data order.</summary>
    public IReadOnlyList<ListCellView> ActiveCellViews => m_active;

    public int NumberOfCells => m_positions.Count;

    /// <summary>How far the list is scrolled from its start; it may lie outside 0 to <see cref="ScrollSize"/> while an elastic edge stretches.</summary>
    public double ScrollOffset
    {
        get => m_offset;
        set
        {
            StopMovement();
            m_offset = Math.Clamp(value, 0, ScrollSize);
            LayOut();
        }
    }

    /// <summary>The largest scroll offset: the list's length less the viewport's.</summary>
    public double ScrollSize => Math.Max(0, m_positions.Length - ViewLength);

    /// <summary>Everything the list holds end to end, padding included.</summary>
    public double ContentLength => m_positions.Length;

    /// <summary>
    /// A cell for <paramref name="template"/>: a recycled one with the template's identifier, or a new
    /// copy of the template. Data sources call this from <see cref="IListViewDataSource.GetCellView"/>.
    /// </summary>
    public ListCellView GetCellView(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!m_identifiers.TryGetValue(template, out var identifier))
        {
            var prototype = template.GetComponent<ListCellView>()
                ?? throw new ArgumentException($"the template {template.Name} has no cell view component", nameof(template));
            m_identifiers[template] = identifier = prototype.cellIdentifier;
        }
        if (m_pool.TryGetValue(identifier, out var pooled) && pooled.TryPop(out var cell))
            return cell;
        var copy = template.Instantiate(ContentArea.Transform, true);
        return copy.GetComponent<ListCellView>()!;
    }

    /// <summary>Asks the data source again for the count and every size, keeps the scroll position (within the new length) and makes the visible cells anew.</summary>
    public void ReloadData()
    {
        m_reloadPending = false;
        RecycleAll();
        try
        {
            if (m_dataSource is { } source)
                m_positions.Measure(source.GetNumberOfCells(this), i => source.GetCellViewSize(this, i), Spacing, PaddingStart, PaddingEnd);
            else
                m_positions.Measure(0, _ => 0, Spacing, PaddingStart, PaddingEnd);
        }
        finally
        {
            m_offset = Math.Clamp(m_offset, 0, ScrollSize);
            LayOut();
        }
    }

    /// <summary>Calls <see cref="ListCellView.RefreshCellView"/> on every visible cell.</summary>
    public void RefreshActiveCellViews()
    {
        for (var i = 0; i < m_active.Count; i++)
            m_active[i].RefreshCellView();
    }

    /// <summary>The visible cell showing <paramref name="dataIndex"/>, or null.</summary>
    public ListCellView? GetCellViewAtDataIndex(int dataIndex)
    {
        foreach (var cell in m_active)
            if (cell.dataIndex == dataIndex)
                return cell;
        return null;
    }

    /// <summary>
    /// The scroll offset that puts the point <paramref name="cellOffset"/> of cell
    /// <paramref name="dataIndex"/> (0 its start, 1 its end) at the point <paramref name="scrollerOffset"/>
    /// of the viewport (0 its start, 1 its end), within the list's scroll range. With
    /// <paramref name="useSpacing"/> the spacing before the cell counts as part of it.
    /// </summary>
    public double GetJumpOffset(int dataIndex, float scrollerOffset, float cellOffset, bool useSpacing)
    {
        CheckDataIndex(dataIndex);
        var start = m_positions.StartOf(dataIndex);
        double size = m_positions.SizeOf(dataIndex);
        if (useSpacing && dataIndex > 0)
        {
            start -= m_positions.Spacing;
            size += m_positions.Spacing;
        }
        var offset = start + cellOffset * size - scrollerOffset * ViewLength;
        return Math.Clamp(offset, 0, ScrollSize);
    }

    /// <summary>Runs the list up to date: reloads when a new data source waits, then places and fills the cells for the current offset.</summary>
    private void LayOut()
    {
        if (m_reloadPending)
        {
            ReloadData();
            return;
        }
        var (from, to) = VisibleRange();
        for (var i = m_active.Count - 1; i >= 0; i--)
        {
            var cell = m_active[i];
            if (cell.dataIndex < from || cell.dataIndex > to)
            {
                m_active.RemoveAt(i);
                Recycle(cell);
            }
        }
        if (m_shownTo < from || m_shownFrom > to)
        {
            m_shownFrom = from;
            m_shownTo = from - 1;
        }
        for (var index = Math.Min(m_shownFrom, to + 1) - 1; index >= from; index--)
            Show(index, atFront: true);
        for (var index = Math.Max(m_shownTo, from - 1) + 1; index <= to; index++)
            Show(index, atFront: false);
        m_shownFrom = from;
        m_shownTo = to;
        for (var i = 0; i < m_active.Count; i++)
            Place(m_active[i]);
    }

    /// <summary>The cells overlapping the viewport, and one more on each side.</summary>
    private (int From, int To) VisibleRange()
    {
        if (m_positions.Count == 0)
            return (0, -1);
        var first = m_positions.FirstEndingAfter(m_offset);
        var last = m_positions.LastStartingBefore(m_offset + ViewLength);
        if (first > last)
            return (0, -1);
        return (Math.Max(0, first - 1), Math.Min(m_positions.Count - 1, last + 1));
    }

    private void Show(int dataIndex, bool atFront)
    {
        var cell = m_dataSource?.GetCellView(this, dataIndex, dataIndex);
        if (cell == null)
            return;
        cell.dataIndex = dataIndex;
        cell.cellIndex = dataIndex;
        if (cell.Transform.Parent != ContentArea.Transform)
            cell.Transform.SetParent(ContentArea.Transform, false);
        if (atFront)
            m_active.Insert(0, cell);
        else
            m_active.Add(cell);
        Fit(cell);
        cell.SceneObject.SetActive(true);
        cell.active = true;
        OnCellViewVisibilityChangedCallback?.Invoke(cell);
    }

    private void Recycle(ListCellView cell)
    {
        cell.active = false;
        cell.SceneObject.SetActive(false);
        if (!m_pool.TryGetValue(cell.cellIdentifier, out var pooled))
            m_pool[cell.cellIdentifier] = pooled = new Stack<ListCellView>();
        pooled.Push(cell);
        OnCellViewVisibilityChangedCallback?.Invoke(cell);
    }

    private void RecycleAll()
    {
        for (var i = m_active.Count - 1; i >= 0; i--)
            Recycle(m_active[i]);
        m_active.Clear();
        m_shownFrom = 0;
        m_shownTo = -1;
    }

    /// <summary>
    /// Gives a cell just shown its anchors and size: across the whole width (or height) of the list,
    /// as long as its item along it, with its origin at its centre.
    /// </summary>
    private void Fit(ListCellView cell)
    {
        if (cell.Transform is not RectangleTransform rectangle)
            return;
        var size = m_positions.SizeOf(cell.dataIndex);
        rectangle.Pivot = new Vector2(0.5f, 0.5f);
        var vertical = ScrollDirection == Axis.Vertical;
        rectangle.AnchorMin = vertical ? new Vector2(0, 1) : new Vector2(0, 0);
        rectangle.AnchorMax = vertical ? new Vector2(1, 1) : new Vector2(0, 1);
        rectangle.SizeDelta = vertical ? new Vector2(0, size) : new Vector2(size, 0);
    }

    /// <summary>Puts a cell at its place relative to the viewport's start.</summary>
    private void Place(ListCellView cell)
    {
        if (cell.Transform is not RectangleTransform rectangle)
            return;
        var centre = (float)(m_positions.StartOf(cell.dataIndex) + m_positions.SizeOf(cell.dataIndex) / 2.0 - m_offset);
        var position = ScrollDirection == Axis.Vertical ? new Vector2(0, -centre) : new Vector2(centre, 0);
        if (rectangle.AnchoredPosition != position)
            rectangle.AnchoredPosition = position;
    }

    private void CheckDataIndex(int dataIndex)
    {
        if (m_reloadPending)
            ReloadData();
        if (dataIndex < 0 || dataIndex >= m_positions.Count)
            throw new ArgumentOutOfRangeException(nameof(dataIndex), dataIndex,
                m_positions.Count == 0 ? "the list has no cells" : $"the list's cells are 0 to {m_positions.Count - 1}");
    }

    /// <summary>The viewport's size along the scroll direction.</summary>
    private double ViewLength
    {
        get
        {
            if (Viewport is not { } viewport)
                return 0;
            var size = viewport.Rectangle.Size;
            return ScrollDirection == Axis.Vertical ? size.Y : size.X;
        }
    }

    /// <summary>The content the cells live under: made on first use, filling the viewport, when the template names none.</summary>
    private RectangleTransform ContentArea
    {
        get
        {
            if (Content is { IsDestroyed: false } content)
                return content;
            var made = SceneObject.WithRectangle("Content", Viewport?.Transform ?? Transform).RectangleTransform!;
            made.AnchorMin = Vector2.Zero;
            made.AnchorMax = Vector2.One;
            made.SizeDelta = Vector2.Zero;
            Content = made;
            return made;
        }
    }
}
