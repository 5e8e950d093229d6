/*
 * Decodes by recursive descent over one span. Read checks the outer type byte and starts
 * ObjectBody at depth 1; ObjectBody and ArrayBody call Value for each entry, and Value calls them
 * back one level deeper for nested containers. The single position in Cursor is the shared state:
 * it moves forward only in Take, so the order of the reads is the wire format itself. Count,
 * Length and Take do the bounds checks between them.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velt.Sfs2x.Data;

/// <summary>
/// Decodes the binary form of an object. The bytes come from the peer, so every count and length is
/// checked against the bytes that remain before anything is allocated, nesting stops at
/// <see cref="MaxDepth"/>, and every fault is an <see cref="SFSProtocolException"/> naming the
/// offset and the problem. Bytes after the top-level object are ignored.
/// </summary>
public static class SFSReader
{
    /// <summary>Far deeper than any game message; guards the decoder's own stack against hostile input.</summary>
    public const int MaxDepth = 100;

    /// <summary>
    /// For example, the bytes 12 00 01 00 01 61 04 00 00 00 05 (hex) are an object (18) with one
    /// entry, a one-byte key "a", type int (4) and the value 5.
    /// </summary>
    public static SFSObject Read(ReadOnlySpan<byte> bytes)
    {
        var cursor = new Cursor(bytes);
        var type = cursor.Byte();
        if (type != (byte)SFSDataType.SFSObject)
            throw new SFSProtocolException($"A message must be an sfs_object, but its type byte is {type}.");
        return cursor.ObjectBody(1);
    }

    /// <summary>
    /// A ref struct because it holds a span. Pass it by reference: a copy would have its own
    /// position, and what it read would be read again.
    /// </summary>
    private ref struct Cursor(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> m_bytes = bytes;
        private int m_position;

        public SFSObject ObjectBody(int depth)
        {
            CheckDepth(depth);
            // The smallest entry is 3 bytes: a two-byte key length of 0 and the type byte of a
            // null.
            var count = Count("object entry count", 3);
            var result = new SFSObject(count);
            for (var i = 0; i < count; i++)
            {
                // Taken before the read, so that a fault points at the length field and not past
                // it.
                var keyAt = m_position;
                var keyLength = Short();
                if (keyLength is < 0 or > SFSWriter.MaxKeyBytes)
                    throw Fault(keyAt, $"key length {keyLength} is outside 0..{SFSWriter.MaxKeyBytes}");
                var key = Utf8(keyLength);
                // A repeated key replaces the earlier value, so the result may hold fewer entries
                // than the count announced.
                result.Put(key, Value(depth));
            }
            return result;
        }

        private SFSValue Value(int depth)
        {
            var typeAt = m_position;
            var code = Byte();
            var type = (SFSDataType)code;
            // Each arm is boxed as its own .NET type, with no widening between the numbers; the
            // typed getters and the writer's patterns depend on that. UTF_STRING has a two-byte
            // length, TEXT and byte arrays a four-byte one. In the Fill arms the count is read and
            // checked before the array is allocated, and only then are the elements read.
            object? data = type switch
            {
                SFSDataType.Null => null,
                SFSDataType.Bool => Bool(),
                SFSDataType.Byte => Byte(),
                SFSDataType.Short => Short(),
                SFSDataType.Int => BinaryPrimitives.ReadInt32BigEndian(Take(4)),
                SFSDataType.Long => BinaryPrimitives.ReadInt64BigEndian(Take(8)),
                SFSDataType.Float => BinaryPrimitives.ReadSingleBigEndian(Take(4)),
                SFSDataType.Double => BinaryPrimitives.ReadDoubleBigEndian(Take(8)),
                SFSDataType.UtfString => Utf8(Length(Short(), "string length")),
                SFSDataType.Text => Utf8(Length(Int(), "text length")),
                SFSDataType.BoolArray => Fill(new bool[Count("bool_array count", 1)], (ref Cursor c) => c.Bool()),
                SFSDataType.ByteArray => Take(Length(Int(), "byte_array length")).ToArray(),
                SFSDataType.ShortArray => Fill(new short[Count("short_array count", 2)], (ref Cursor c) => c.Short()),
                SFSDataType.IntArray => Fill(new int[Count("int_array count", 4)], (ref Cursor c) => c.Int()),
                SFSDataType.LongArray => Fill(new long[Count("long_array count", 8)], (ref Cursor c) => BinaryPrimitives.ReadInt64BigEndian(c.Take(8))),
                SFSDataType.FloatArray => Fill(new float[Count("float_array count", 4)], (ref Cursor c) => BinaryPrimitives.ReadSingleBigEndian(c.Take(4))),
                SFSDataType.DoubleArray => Fill(new double[Count("double_array count", 8)], (ref Cursor c) => BinaryPrimitives.ReadDoubleBigEndian(c.Take(8))),
                SFSDataType.UtfStringArray => Fill(new string[Count("utf_string_array count", 2)], (ref Cursor c) => c.Utf8(c.Length(c.Short(), "string length"))),
                SFSDataType.SFSArray => ArrayBody(depth + 1),
                SFSDataType.SFSObject => ObjectBody(depth + 1),
                _ => throw Fault(typeAt, $"unknown type byte {code}"),
            };
            return new SFSValue(type, data);
        }

        private SFSArray ArrayBody(int depth)
        {
            CheckDepth(depth);
            // A null element is its type byte alone, hence at least 1 byte each.
            var count = Count("array element count", 1);
            var result = new SFSArray(count);
            for (var i = 0; i < count; i++)
                result.Add(Value(depth));
            return result;
        }

        /// <summary>
        /// A delegate of its own because Func cannot take a ref parameter, and a lambda cannot
        /// capture a ref struct, so the cursor has to be handed in.
        /// </summary>
        private delegate T Element<T>(ref Cursor cursor);

        private T[] Fill<T>(T[] items, Element<T> read)
        {
            for (var i = 0; i < items.Length; i++)
                items[i] = read(ref this);
            return items;
        }

        /// <summary>
        /// Objects and arrays share one depth count: level 100 is accepted and level 101 refused,
        /// before its count is read.
        /// </summary>
        private readonly void CheckDepth(int depth)
        {
            if (depth > MaxDepth)
                throw Fault(m_position, $"objects and arrays nest deeper than {MaxDepth} levels");
        }

        // A signed 16-bit count whose elements take at least minBytes each: refused when negative
        // or when the bytes left could not hold it, so a forged count cannot allocate.
        private int Count(string what, int minBytes)
        {
            var at = m_position;
            var count = (int)Short();
            if (count < 0)
                throw Fault(at, $"negative {what} {count}");
            // The position is already past the count here. An int array claiming 1000 elements
            // needs 4000 bytes, so with 10 left it is refused before the allocation.
            if ((long)count * minBytes > m_bytes.Length - m_position)
                throw Fault(at, $"{what} {count} runs past the end of the data");
            return count;
        }

        /// <summary>
        /// Rejects only negatives, which Take does not test and Slice would answer with an
        /// ArgumentOutOfRangeException. Lengths that are too large are left to Take.
        /// </summary>
        private readonly int Length(int length, string what)
        {
            if (length < 0)
                throw Fault(m_position, $"negative {what} {length}");
            return length;
        }

        private bool Bool()
        {
            var at = m_position;
            return Byte() switch
            {
                0 => false,
                1 => true,
                var other => throw Fault(at, $"bool byte {other} is neither 0 nor 1"),
            };
        }

        public byte Byte() => Take(1)[0];

        private short Short() => BinaryPrimitives.ReadInt16BigEndian(Take(2));

        private int Int() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

        // Invalid sequences become U+FFFD, as the peers' own decoders do, rather than ending the connection.
        private string Utf8(int length) => Encoding.UTF8.GetString(Take(length));

        private ReadOnlySpan<byte> Take(int length)
        {
            // Compared by subtraction, because position plus a length near int.MaxValue would
            // overflow and pass the test. The position moves only after the check, so it never
            // goes beyond the end.
            if (length > m_bytes.Length - m_position)
                throw Fault(m_position, $"{length} bytes are needed but only {m_bytes.Length - m_position} remain");
            var slice = m_bytes.Slice(m_position, length);
            m_position += length;
            return slice;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Fault(...)"
        /// inside a switch expression.
        /// </summary>
        private static SFSProtocolException Fault(int offset, string problem) => new($"Bad data at byte {offset}: {problem}.");
    }
}
