namespace Velt.Engine;

/// <summary>
/// An ordered list whose members know their own slot, so removal is a constant-time hole.
/// Holes are closed by <see cref="Compact"/>, which the frame calls when nothing iterates.
/// </summary>
internal sealed class SlotList<T> where T : class
{
    private readonly Func<T, int> m_getSlot;
    private readonly Action<T, int> m_setSlot;
    private T?[] m_items = new T?[16];
    private int m_holes;

    public SlotList(Func<T, int> getSlot, Action<T, int> setSlot)
    {
        m_getSlot = getSlot;
        m_setSlot = setSlot;
    }

    /// <summary>Slots in use, holes included; iterate up to this and skip nulls.</summary>
    public int Count { get; private set; }

    public T? this[int slot] => m_items[slot];

    public void Add(T item)
    {
        if (m_getSlot(item) >= 0)
            return;
        if (Count == m_items.Length)
            Array.Resize(ref m_items, Count * 2);
        m_items[Count] = item;
        m_setSlot(item, Count);
        Count++;
    }

    public void Remove(T item)
    {
        var slot = m_getSlot(item);
        if (slot < 0)
            return;
        m_items[slot] = null;
        m_setSlot(item, -1);
        m_holes++;
    }

    public void Compact()
    {
        if (m_holes == 0)
            return;
        var kept = 0;
        for (var i = 0; i < Count; i++)
        {
            var item = m_items[i];
            if (item == null)
                continue;
            m_items[kept] = item;
            m_setSlot(item, kept);
            kept++;
        }
        Array.Clear(m_items, kept, Count - kept);
        Count = kept;
        m_holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < Count; i++)
            if (m_items[i] is { } item)
                m_setSlot(item, -1);
        Array.Clear(m_items, 0, Count);
        Count = 0;
        m_holes = 0;
    }
}
