using System.Buffers.Binary;

namespace Velt.Engine;

/// <summary>
/// One table of a font file, as the table directory places it: big-endian reads that refuse to leave
/// the table, so a damaged offset or count becomes a message naming the table instead of a stray read.
/// </summary>
internal readonly struct FontTable(byte[] data, string fontName, string tag, int start, int length)
{
    public string Tag => tag;

    public int Length => length;

    public byte UInt8(long at)
    {
        Require(at, 1);
        return data[start + (int)at];
    }

    public ushort UInt16(long at)
    {
        Require(at, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(start + (int)at));
    }

    public short Int16(long at) => (short)UInt16(at);

    public uint UInt32(long at)
    {
        Require(at, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(start + (int)at));
    }

    /// <summary>The <paramref name="count"/> bytes from <paramref name="at"/>, which must lie inside the table.</summary>
    public ReadOnlySpan<byte> Bytes(long at, long count)
    {
        Require(at, count);
        return data.AsSpan(start + (int)at, (int)count);
    }

    /// <summary>Throws unless the <paramref name="count"/> bytes from <paramref name="at"/> lie inside the table.</summary>
    public void Require(long at, long count)
    {
        if (at < 0 || count < 0 || at + count > length)
            throw Damaged($"{count} bytes at {at} run past its {length} bytes");
    }

    public InvalidDataException Damaged(string why) => FontFileCheck.Invalid(fontName, $"its '{tag}' table is damaged: {why}");
}
