namespace Velt.Sfs2x.Data;

/// <summary>An ordered list of typed values; unlike the typed arrays, each element has its own type and may nest.</summary>
public sealed class SFSArray
{
    private readonly List<SFSValue> m_items;

    public SFSArray() => m_items = new();

    /// <summary>Room for <paramref name="capacity"/> elements, as the decoder knows the count before it reads them.</summary>
    internal SFSArray(int capacity) => m_items = new(capacity);

    public int Count => m_items.Count;

    public SFSValue this[int index] => m_items[index];

    public IReadOnlyList<SFSValue> Items => m_items;

    public SFSArray Add(SFSValue value)
    {
        m_items.Add(value);
        return this;
    }

    public SFSArray AddNull() => Add(SFSValue.Null);
    public SFSArray AddBool(bool value) => Add(new(SFSDataType.Bool, value));
    public SFSArray AddByte(byte value) => Add(new(SFSDataType.Byte, value));
    public SFSArray AddShort(short value) => Add(new(SFSDataType.Short, value));
    public SFSArray AddInt(int value) => Add(new(SFSDataType.Int, value));
    public SFSArray AddLong(long value) => Add(new(SFSDataType.Long, value));
    public SFSArray AddDouble(double value) => Add(new(SFSDataType.Double, value));
    public SFSArray AddUtfString(string value) => Add(new(SFSDataType.UtfString, value));
    public SFSArray AddSFSArray(SFSArray value) => Add(new(SFSDataType.SFSArray, value));
    public SFSArray AddSFSObject(SFSObject value) => Add(new(SFSDataType.SFSObject, value));

    public override string ToString() => SFSDump.Dump(this);
}
