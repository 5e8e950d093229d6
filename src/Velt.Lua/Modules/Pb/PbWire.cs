/*
 * Writes and reads the protobuf wire format at its lowest level, below any knowledge of messages.
 * PbWire maps field types to wire types and appends varints and little-endian fixed values to a
 * ByteBuffer, reserving room first and then advancing by what was used. PbReader walks a span from
 * front to back; its reads move Position, and running out of data ends in a PbException made by
 * Fault. Skip uses the same reads to pass over values nobody wants.
 */
using System.Buffers.Binary;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Velt.Lua.Modules.Pb;

/// <summary>The wire format's pieces: tags, varints, fixed-size values, and reading them back with bounds checked.</summary>
internal static class PbWire
{
    public const int Varint = 0;
    public const int Fixed64 = 1;
    public const int LengthDelimited = 2;
    public const int StartGroup = 3;
    public const int EndGroup = 4;
    public const int Fixed32 = 5;

    /// <summary>
    /// A varint carries seven bits a byte, so 64 bits need ten bytes.
    /// </summary>
    public const int MaxVarint = 10;

    /// <summary>The largest field number a tag can carry.</summary>
    public const int MaxFieldNumber = (1 << 29) - 1;

    /// <summary>
    /// Goes by the type alone: a packed repeated field is sent length-delimited, which the caller
    /// has to decide for itself. The last arm takes in the remaining integers, bool and enum.
    /// </summary>
    public static int WireOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => LengthDelimited,
        FieldType.Group => StartGroup,
        _ => Varint,
    };

    public static string WireName(int wire) => wire switch
    {
        Varint => "varint",
        Fixed64 => "64bit",
        LengthDelimited => "bytes",
        StartGroup => "gstart",
        EndGroup => "gend",
        Fixed32 => "32bit",
        _ => $"wire type {wire}",
    };

    /// <summary>
    /// Writes the low seven bits first, with the high bit set on each byte but the last, and
    /// returns the byte count. 300 becomes 0xAC 0x02. The span must have room for the value, at
    /// most MaxVarint bytes.
    /// </summary>
    public static int PutVarint(Span<byte> into, ulong value)
    {
        var i = 0;
        while (value >= 0x80)
        {
            into[i++] = (byte)(value | 0x80);
            value >>= 7;
        }
        into[i++] = (byte)value;
        return i;
    }

    public static void WriteVarint(ByteBuffer output, ulong value) => output.Advance(PutVarint(output.Reserve(MaxVarint), value));

    public static void WriteFixed32(ByteBuffer output, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(output.Reserve(4), value);
        output.Advance(4);
    }

    public static void WriteFixed64(ByteBuffer output, ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(output.Reserve(8), value);
        output.Advance(8);
    }
}

/// <summary>A reading position in wire data; every read checks the bounds and names the offset of a fault.</summary>
internal ref struct PbReader
{
    /// <summary>
    /// The position lives in the struct itself, so a copy reads on independently; pass the reader
    /// by ref where progress must be shared.
    /// </summary>
    private readonly ReadOnlySpan<byte> m_data;

    public PbReader(ReadOnlySpan<byte> data)
    {
        m_data = data;
        Position = 0;
    }

    public int Position { get; private set; }

    public readonly bool AtEnd => Position >= m_data.Length;

    public ulong Varint()
    {
        ulong value = 0;
        // Shifts 0, 7, up to 63 allow ten bytes. From the tenth only the lowest bit fits into the
        // 64-bit result; the others are shifted out.
        for (var shift = 0; shift < 64; shift += 7)
        {
            if (Position >= m_data.Length)
                throw Fault("varint runs past the end of the data");
            var b = m_data[Position++];
            value |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80)
                return value;
        }
        throw Fault("varint longer than 10 bytes");
    }

    public uint Fixed32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public ulong Fixed64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    /// <summary>A length prefix and the bytes it counts.</summary>
    public ReadOnlySpan<byte> Bytes()
    {
        var length = Varint();
        // Compared as ulong before the cast to int, since a huge length would otherwise turn
        // negative and pass the check in Take.
        if (length > (ulong)(m_data.Length - Position))
            throw Fault($"length {length} runs past the end of the data");
        // The result is a view into the reader's data, not a copy, and Position already stands
        // behind it.
        return Take((int)length);
    }

    /// <summary>Passes over a value of wire type <paramref name="wire"/>, groups included, nested no deeper than <paramref name="depth"/> allows.</summary>
    public void Skip(int wire, int number, int depth)
    {
        switch (wire)
        {
            case PbWire.Varint: Varint(); break;
            case PbWire.Fixed64: Take(8); break;
            case PbWire.Fixed32: Take(4); break;
            case PbWire.LengthDelimited: Bytes(); break;
            case PbWire.StartGroup:
                // Each nested group is a recursive call, so this limit is what bounds the stack
                // used.
                if (depth > PbEncoder.MaxDepth)
                    throw Fault("groups nested too deep");
                while (true)
                {
                    if (AtEnd)
                        throw Fault($"group {number} is not closed");
                    var tag = Varint();
                    if ((int)(tag & 7) == PbWire.EndGroup)
                    {
                        // A group ends only at an end tag with its own field number; inner groups
                        // consume their own end tags in the recursive call.
                        if (tag >> 3 != (ulong)number)
                            throw Fault($"group {number} closed by end of group {tag >> 3}");
                        return;
                    }
                    // The number is capped before the cast so that an oversized tag cannot wrap to
                    // another field's number.
                    Skip((int)(tag & 7), (int)Math.Min(tag >> 3, int.MaxValue), depth + 1);
                }
            default:
                throw Fault($"invalid wire type {wire}");
        }
    }

    /// <summary>
    /// The offset counts from the start of this reader's span, so a reader made over a slice starts
    /// again at 0.
    /// </summary>
    public PbException Fault(string what) => new($"invalid wire data at offset {Position}: {what}");

    private ReadOnlySpan<byte> Take(int count)
    {
        // Checked before Position moves, so Position never passes the end of the data.
        if (count > m_data.Length - Position)
            throw Fault($"{count} bytes wanted, {m_data.Length - Position} left");
        var slice = m_data.Slice(Position, count);
        Position += count;
        return slice;
    }
}
