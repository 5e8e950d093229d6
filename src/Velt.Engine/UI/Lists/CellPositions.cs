namespace Velt.Engine;

/// <summary>
/// Where each cell of a list starts along the scroll direction, in double precision, so that a
/// list of millions of cells places its last one as exactly as its first.
/// </summary>
internal sealed class CellPositions
{
    private double[] m_starts = Array.Empty<double>();
    private float[] m_sizes = Array.Empty<float>();

    public int Count { get; private set; }

    /// <summary>From the first cell's start to the last one's end, with the padding of both ends.</summary>
    public double Length { get; private set; }

    public float Spacing { get; private set; }

    /// <summary>
    /// Reads every cell's size; a count below zero or a size that is not a finite number above zero
    /// is refused, naming the cell, and leaves an empty list.
    /// </summary>
    public void Measure(int count, Func<int, float> sizeOf, float spacing, float paddingStart, float paddingEnd)
    {
        Count = 0;
        Length = paddingStart + paddingEnd;
        Spacing = spacing;
        if (count < 0)
            throw new InvalidOperationException($"the data source reported {count} cells; a list has 0 or more");
        if (m_starts.Length < count)
        {
            m_starts = new double[count];
            m_sizes = new float[count];
        }
        double next = paddingStart;
        for (var i = 0; i < count; i++)
        {
            var size = sizeOf(i);
            if (!(size > 0) || float.IsInfinity(size))
                throw new InvalidOperationException($"the data source gave cell {i} the size {size}; a cell's size is a finite number above 0");
            m_starts[i] = next;
            m_sizes[i] = size;
            next += size + spacing;
        }
        Count = count;
        if (count > 0)
            Length = next - spacing + paddingEnd;
    }

    public double StartOf(int index) => m_starts[index];

    public float SizeOf(int index) => m_sizes[index];

    public double EndOf(int index) => m_starts[index] + m_sizes[index];

    /// <summary>The first cell that ends after <paramref name="offset"/>; <see cref="Count"/> when none does.</summary>
    public int FirstEndingAfter(double offset)
    {
        int low = 0, high = Count;
        while (low < high)
        {
            var middle = low + (high - low) / 2;
            if (EndOf(middle) > offset)
                high = middle;
            else
                low = middle + 1;
        }
        return low;
    }

    /// <summary>The last cell that starts before <paramref name="offset"/>; -1 when none does.</summary>
    public int LastStartingBefore(double offset)
    {
        int low = 0, high = Count;
        while (low < high)
        {
            var middle = low + (high - low) / 2;
            if (m_starts[middle] < offset)
                low = middle + 1;
            else
                high = middle;
        }
        return low - 1;
    }
}
