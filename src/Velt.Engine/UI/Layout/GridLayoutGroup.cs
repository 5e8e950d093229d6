/*
 * Lays out children in equal cells in two passes. ComputeSizes reports how much room the grid
 * wants, and Arrange later places the children in the rectangle it actually has. Both derive
 * columns and rows from the constraint, or from the number of cells that fit when no count is
 * fixed. Extent and FittingCells are inverse views of the same sum of cells and gaps, so a change
 * to one needs the other changed too.
 */
using System.Numerics;

namespace Velt.Engine;

/// <summary>Puts its children in cells of one size, filling rows (or columns) from the upper-left.</summary>
[TemplateComponent]
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 m_cellSize = new(100f);
    private Vector2 m_spacing;
    private Axis m_startAxis;
    private GridConstraint m_constraint;
    private int m_constraintCount = 2;

    [TemplateField("cellSize")]
    public Vector2 CellSize { get => m_cellSize; set { m_cellSize = value; SetDirty(); } }

    [TemplateField("spacing")]
    public Vector2 Spacing { get => m_spacing; set { m_spacing = value; SetDirty(); } }

    /// <summary>Horizontal fills a row before the next one; vertical a column.</summary>
    [TemplateField("startAxis")]
    public Axis StartAxis { get => m_startAxis; set { m_startAxis = value; SetDirty(); } }

    [TemplateField("constraint")]
    public GridConstraint Constraint { get => m_constraint; set { m_constraint = value; SetDirty(); } }

    /// <summary>The columns or rows of a fixed constraint; at least 1.</summary>
    [TemplateField("constraintCount")]
    public int ConstraintCount
    {
        get => m_constraintCount;
        set
        {
            // Refused before it is stored, so the divisions by this count never meet zero.
            if (value < 1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "a grid needs at least one column or row");
            m_constraintCount = value;
            SetDirty();
        }
    }

    /// <summary>
    /// Reports the width from a column count and then the height from a row count. Without a fixed
    /// count, the width ranges from a single column to a roughly square grid.
    /// </summary>
    internal override void ComputeSizes()
    {
        CollectChildren();
        var count = LaidOutChildren.Count;
        int minColumns, preferredColumns;
        switch (m_constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = m_constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                minColumns = preferredColumns = Ceiling(count, m_constraintCount);
                break;
            default:
                minColumns = 1;
                // Five children give a root of about 2.24, so three columns are preferred.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        SetSizes(Axis.Horizontal, Extent(minColumns, Axis.Horizontal), Extent(preferredColumns, Axis.Horizontal), 0);

        // Without a fixed count, the rows follow from the rectangle's current width, so the height
        // reported holds for that width only.
        var rows = m_constraint switch
        {
            GridConstraint.FixedColumnCount => Ceiling(count, m_constraintCount),
            GridConstraint.FixedRowCount => m_constraintCount,
            _ => Ceiling(count, FittingCells(Axis.Horizontal)),
        };
        var height = Extent(rows, Axis.Vertical);
        SetSizes(Axis.Vertical, height, height, 0);
    }

    internal override void Arrange()
    {
        CollectChildren();
        var children = LaidOutChildren;
        var count = children.Count;
        // Besides saving work, this keeps the clamps below valid: Math.Clamp throws when its upper
        // limit, here the count, is below 1.
        if (count == 0)
            return;
        int columns, rows;
        if (m_constraint == GridConstraint.FixedColumnCount)
            (columns, rows) = (m_constraintCount, Ceiling(count, m_constraintCount));
        else if (m_constraint == GridConstraint.FixedRowCount)
            (columns, rows) = (Ceiling(count, m_constraintCount), m_constraintCount);
        else
            (columns, rows) = (FittingCells(Axis.Horizontal), FittingCells(Axis.Vertical));

        // Counts only the cells the children occupy, so that alignment ignores empty columns and
        // rows. Two children in a grid of four fixed columns, filled by rows, use two columns and
        // one row.
        int usedColumns, usedRows;
        if (m_startAxis == Axis.Horizontal)
        {
            usedColumns = Math.Clamp(columns, 1, count);
            usedRows = Math.Clamp(Ceiling(count, usedColumns), 1, count);
        }
        else
        {
            usedRows = Math.Clamp(rows, 1, count);
            usedColumns = Math.Clamp(Ceiling(count, usedRows), 1, count);
        }
        // Extent includes the padding and InnerSize does not, so the padding is added back to get
        // the free space. With no padding, an inner width of 400 and three 100 wide cells with
        // gaps of 10, 80 is free and a fraction of 0.5 starts the grid at 40.
        var startX = PaddingStart(Axis.Horizontal) + (InnerSize(Axis.Horizontal) - Extent(usedColumns, Axis.Horizontal) + Padding.Horizontal) * AlignmentFraction(Axis.Horizontal);
        var startY = PaddingStart(Axis.Vertical) + (InnerSize(Axis.Vertical) - Extent(usedRows, Axis.Vertical) + Padding.Vertical) * AlignmentFraction(Axis.Vertical);
        for (var i = 0; i < count; i++)
        {
            // The remainder runs along the start axis and the quotient across it. With three
            // columns filled by rows, child 4 lands in column 1, row 1, both counted from 0.
            var (column, row) = m_startAxis == Axis.Horizontal ? (i % usedColumns, i / usedColumns) : (i / usedRows, i % usedRows);
            Place(children[i], Axis.Horizontal, startX + column * (m_cellSize.X + m_spacing.X), m_cellSize.X);
            Place(children[i], Axis.Vertical, startY + row * (m_cellSize.Y + m_spacing.Y), m_cellSize.Y);
        }
    }

    /// <summary>Padding plus <paramref name="cells"/> cells and the gaps between them.</summary>
    private float Extent(int cells, Axis axis)
    {
        var (cell, gap) = axis == Axis.Horizontal ? (m_cellSize.X, m_spacing.X) : (m_cellSize.Y, m_spacing.Y);
        return PaddingTotal(axis) + cells * cell + Math.Max(0, cells - 1) * gap;
    }

    private float InnerSize(Axis axis) => SizeOf(Rectangle, axis) - PaddingTotal(axis);

    /// <summary>
    /// A row of n cells has n - 1 gaps, so adding one gap to the room lets it be divided by cell
    /// plus gap. An inner width of 320 with cells of 100 and gaps of 10 gives 330 / 110, three
    /// cells. The small addition keeps rounding from losing a cell that fits exactly, and at least
    /// one is returned however little room there is.
    /// </summary>
    private int FittingCells(Axis axis)
    {
        var (cell, gap) = axis == Axis.Horizontal ? (m_cellSize.X, m_spacing.X) : (m_cellSize.Y, m_spacing.Y);
        return Math.Max(1, (int)MathF.Floor((InnerSize(axis) + gap + 0.001f) / (cell + gap)));
    }

    /// <summary>
    /// Division rounded up: seven children at three per line need (7 + 2) / 3 = 3 lines.
    /// </summary>
    private static int Ceiling(int count, int per) => per <= 0 ? 0 : (count + per - 1) / per;
}
