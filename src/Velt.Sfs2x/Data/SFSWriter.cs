/*
 * Writes the layout that SFSReader reads, into one growing buffer. Write puts down the outer type
 * byte and calls WriteObjectBody, which writes the count and then each key and value; WriteValue
 * adds a type byte and the data, recursing for nested containers. The path passed along serves
 * only the error messages. Since the bytes leave the buffer at the very end of Write, a refused
 * value means an exception and no partial result.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Velt.Sfs2x.Data;

/// <summary>
/// Serializes objects and arrays to their binary form (big-endian, UTF-8). Values the wire cannot
/// carry (a key over 255 bytes, a UTF_STRING over 32767 bytes, more than 32767 entries, a value of
/// the wrong .NET type for its declared type) are refused with an <see cref="ArgumentException"/>
/// naming the key path.
/// </summary>
public static class SFSWriter
{
    /// <summary>
    /// Counted in UTF-8 bytes, not characters. SFSReader applies the same limit, though the length
    /// field has two bytes.
    /// </summary>
    public const int MaxKeyBytes = 255;
    /// <summary>
    /// The reader takes two-byte counts and lengths as signed, so a larger one would arrive
    /// negative.
    /// </summary>
    public const int MaxShortLength = short.MaxValue;

    public static byte[] Write(SFSObject value)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        WriteByte(buffer, (byte)SFSDataType.SFSObject);
        WriteObjectBody(buffer, value, "");
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Writes no type byte; the caller has already done so. Paths grow as "a", then "a.b" for a key
    /// in a nested object and "a[2].b" for one inside an array element.
    /// </summary>
    private static void WriteObjectBody(ArrayBufferWriter<byte> buffer, SFSObject value, string path)
    {
        WriteCount(buffer, value.Count, path);
        foreach (var key in value.Keys)
        {
            var entryPath = path.Length == 0 ? key : path + "." + key;
            var keyLength = Encoding.UTF8.GetByteCount(key);
            if (keyLength > MaxKeyBytes)
                throw new ArgumentException($"Key '{entryPath}' is {keyLength} bytes long; keys may have at most {MaxKeyBytes}.");
            WriteShort(buffer, (short)keyLength);
            WriteUtf8(buffer, key, keyLength);
            WriteValue(buffer, value[key], entryPath);
        }
    }

    private static void WriteValue(ArrayBufferWriter<byte> buffer, SFSValue value, string path)
    {
        WriteByte(buffer, (byte)value.Type);
        // The wire type and the .NET type must match as a pair, without conversion: an int under a
        // Long entry falls to the default case, and so does a null string or array.
        switch (value.Type, value.Data)
        {
            // A null is complete with its type byte; whatever Data holds is ignored.
            case (SFSDataType.Null, _):
                break;
            case (SFSDataType.Bool, bool flag):
                WriteByte(buffer, flag ? (byte)1 : (byte)0);
                break;
            case (SFSDataType.Byte, byte number):
                WriteByte(buffer, number);
                break;
            case (SFSDataType.Short, short number):
                WriteShort(buffer, number);
                break;
            case (SFSDataType.Int, int number):
                WriteInt(buffer, number);
                break;
            case (SFSDataType.Long, long number):
                WriteLong(buffer, number);
                break;
            case (SFSDataType.Float, float number):
                WriteFloat(buffer, number);
                break;
            case (SFSDataType.Double, double number):
                WriteDouble(buffer, number);
                break;
            case (SFSDataType.UtfString, string text):
                WriteShortString(buffer, text, path);
                break;
            case (SFSDataType.Text, string text):
                // The length goes ahead of the text, so it has to be counted before encoding. Four
                // bytes hold it, which is why TEXT has no 32767 limit.
                var length = Encoding.UTF8.GetByteCount(text);
                WriteInt(buffer, length);
                WriteUtf8(buffer, text, length);
                break;
            case (SFSDataType.BoolArray, bool[] items):
                WriteCount(buffer, items.Length, path);
                foreach (var item in items)
                    WriteByte(buffer, item ? (byte)1 : (byte)0);
                break;
            // Unlike the other typed arrays this one has a four-byte length, so it does not go
            // through WriteCount and its limit.
            case (SFSDataType.ByteArray, byte[] items):
                WriteInt(buffer, items.Length);
                buffer.Write(items);
                break;
            case (SFSDataType.ShortArray, short[] items):
                WriteCount(buffer, items.Length, path);
                foreach (var item in items)
                    WriteShort(buffer, item);
                break;
            case (SFSDataType.IntArray, int[] items):
                WriteCount(buffer, items.Length, path);
                foreach (var item in items)
                    WriteInt(buffer, item);
                break;
            case (SFSDataType.LongArray, long[] items):
                WriteCount(buffer, items.Length, path);
                foreach (var item in items)
                    WriteLong(buffer, item);
                break;
            case (SFSDataType.FloatArray, float[] items):
                WriteCount(buffer, items.Length, path);
                foreach (var item in items)
                    WriteFloat(buffer, item);
                break;
            case (SFSDataType.DoubleArray, double[] items):
                WriteCount(buffer, items.Length, path);
                foreach (var item in items)
                    WriteDouble(buffer, item);
                break;
            // Each string carries its own two-byte length. An error names the path of the array,
            // without the index of the string.
            case (SFSDataType.UtfStringArray, string[] items):
                WriteCount(buffer, items.Length, path);
                foreach (var item in items)
                    WriteShortString(buffer, item, path);
                break;
            // Each element goes through WriteValue and so carries its own type byte, unlike the
            // elements of typed arrays.
            case (SFSDataType.SFSArray, SFSArray items):
                WriteCount(buffer, items.Count, path);
                for (var i = 0; i < items.Count; i++)
                    WriteValue(buffer, items[i], $"{path}[{i}]");
                break;
            case (SFSDataType.SFSObject, SFSObject inner):
                WriteObjectBody(buffer, inner, path);
                break;
            default:
                throw new ArgumentException(
                    $"'{path}' is declared {SFSDump.TypeName(value.Type)} but holds {value.Data?.GetType().Name ?? "null"}.");
        }
    }

    private static void WriteCount(ArrayBufferWriter<byte> buffer, int count, string path)
    {
        // Without this check the cast would wrap: 40000 would go out as -25536.
        if (count > MaxShortLength)
            throw new ArgumentException($"'{path}' has {count} elements; at most {MaxShortLength} fit.");
        WriteShort(buffer, (short)count);
    }

    /// <summary>
    /// The limit applies to encoded bytes: 20000 letters "é" take 40000 bytes and are refused,
    /// although the string has fewer than 32767 characters.
    /// </summary>
    private static void WriteShortString(ArrayBufferWriter<byte> buffer, string text, string path)
    {
        // Reached with null only for an element of a string array, as the type pattern in
        // WriteValue already turns away a null string. The exception thrown is a kind of
        // ArgumentException and names the path.
        ArgumentNullException.ThrowIfNull(text, path);
        var length = Encoding.UTF8.GetByteCount(text);
        if (length > MaxShortLength)
            throw new ArgumentException($"The string at '{path}' is {length} bytes long; a UTF_STRING holds at most {MaxShortLength} (use TEXT).");
        WriteShort(buffer, (short)length);
        WriteUtf8(buffer, text, length);
    }

    /// <summary>
    /// The length must be the exact UTF-8 byte count of this text: it sizes the span, and Advance
    /// commits that many bytes.
    /// </summary>
    private static void WriteUtf8(ArrayBufferWriter<byte> buffer, string text, int length)
    {
        Encoding.UTF8.GetBytes(text, buffer.GetSpan(length));
        buffer.Advance(length);
    }

    /// <summary>
    /// GetSpan only lends room for at least 4 bytes; Advance makes them part of the output. Without
    /// it the next write would land on the same place. The other fixed-size writers work the same
    /// way.
    /// </summary>
    private static void WriteInt(ArrayBufferWriter<byte> buffer, int value)
    {
        BinaryPrimitives.WriteInt32BigEndian(buffer.GetSpan(4), value);
        buffer.Advance(4);
    }

    private static void WriteLong(ArrayBufferWriter<byte> buffer, long value)
    {
        BinaryPrimitives.WriteInt64BigEndian(buffer.GetSpan(8), value);
        buffer.Advance(8);
    }

    /// <summary>
    /// Sends the IEEE 754 bits, high byte first: 1.0 becomes 3F 80 00 00.
    /// </summary>
    private static void WriteFloat(ArrayBufferWriter<byte> buffer, float value)
    {
        BinaryPrimitives.WriteSingleBigEndian(buffer.GetSpan(4), value);
        buffer.Advance(4);
    }

    private static void WriteDouble(ArrayBufferWriter<byte> buffer, double value)
    {
        BinaryPrimitives.WriteDoubleBigEndian(buffer.GetSpan(8), value);
        buffer.Advance(8);
    }

    /// <summary>
    /// High byte first, so 258 becomes 01 02.
    /// </summary>
    private static void WriteShort(ArrayBufferWriter<byte> buffer, short value)
    {
        BinaryPrimitives.WriteInt16BigEndian(buffer.GetSpan(2), value);
        buffer.Advance(2);
    }

    private static void WriteByte(ArrayBufferWriter<byte> buffer, byte value)
    {
        buffer.GetSpan(1)[0] = value;
        buffer.Advance(1);
    }
}
