using System.Buffers.Binary;
using System.Text;
using Velt.Tests.Shared;

namespace Velt.DecoderFuzzChild;

/// <summary>
/// Damages an input the way a bad disk, a cut download or a hostile server would: flipped bits,
/// changed bytes, numbers set to edge values, bytes cut out, put in or repeated, a cut end, and
/// JSON tokens and byte sequences that are no text. Half the changes land near the start, the end or
/// a place that starts like the file, where headers and directories are.
/// </summary>
internal static class Mutator
{
    private static readonly uint[] s_edgeNumbers = [0, 1, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, 0x7FFF_FFFF, 0x8000_0000, 0xFFFF_FFFF, 0x7FFF_FFF0, 16, 4096, 0x0100_0000];

    private static readonly byte[][] s_tokens = [[0xFF], [0xC3], [0xED, 0xA0, 0x80], .. new[]
    {
        "\\ud800", "\\u0000", "null", "[", "]", "{", "}", "\"", ",", ":", "1e999", "-1", "-2147483649", "99999999999999999999",
        "0.5", "true", "\"ref\"", "{\"ref\": \"\"}", "{\"asset\": \"\"}", "[[[[[[[[[[[[[[[[", "\n", "|", "=", "..", "/",
    }.Select(Encoding.UTF8.GetBytes)];

    public static byte[] Mutate(Random random, byte[] input) => ByteMutations.Repeatedly(random, input, Change);

    private static byte[] Change(Random random, byte[] bytes)
    {
        var at = Offset(random, bytes);
        switch (random.Next(8))
        {
            case 0:
                return ByteMutations.FlipBit(random, bytes, at);
            case 1:
                return ByteMutations.SetByte(bytes, at, (byte)random.Next(256));
            case 2:
                bytes = bytes.ToArray();
                var number = s_edgeNumbers[random.Next(s_edgeNumbers.Length)];
                if (at + 4 <= bytes.Length)
                    BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), random.Next(2) == 0 ? number : BinaryPrimitives.ReverseEndianness(number));
                return bytes;
            case 3:
                return ByteMutations.CutOut(random, bytes, at, 16);
            case 4:
                return ByteMutations.RepeatSlice(random, bytes, at, 64);
            case 5:
                return random.Next(4) == 0 ? bytes[..at] : bytes;
            default:
                var token = s_tokens[random.Next(s_tokens.Length)];
                var replaced = random.Next(2) == 0 ? Math.Min(bytes.Length - at, token.Length) : 0;
                return [.. bytes.AsSpan(0, at), .. token, .. bytes.AsSpan(at + replaced)];
        }
    }

    private static int Offset(Random random, byte[] bytes)
    {
        const int Ends = 256;
        if (IsTrueType(bytes) && random.Next(2) == 0)
            return InsideAFontTable(random, bytes);
        var length = bytes.Length;
        return random.Next(4) switch
        {
            0 => random.Next(Math.Min(length, Ends)),
            1 => length - 1 - random.Next(Math.Min(length, Ends)),
            2 => NearMarker(random, bytes),
            _ => random.Next(length),
        };
    }

    private static bool IsTrueType(byte[] bytes) => bytes.Length > 12 && bytes.AsSpan(0, 4).SequenceEqual<byte>([0, 1, 0, 0]);

    /// <summary>
    /// Inside a table of a font, picked from its directory, near the table's start half of the time:
    /// most of a font is glyph outlines, but its counts and offsets sit at the starts of its small tables.
    /// </summary>
    private static int InsideAFontTable(Random random, byte[] font)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var entry = 12 + 16 * random.Next(Math.Max(tables, 1));
        if (entry + 16 > font.Length)
            return random.Next(font.Length);
        var start = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 8)), (uint)font.Length - 1);
        var length = (int)Math.Clamp(BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 12)), 1, (uint)(font.Length - start));
        return start + random.Next(random.Next(2) == 0 ? Math.Min(length, 256) : length);
    }

    /// <summary>
    /// Just after a place where the file's first two bytes come again: in a zip each entry's headers
    /// start as the file does, in an Ogg file each page, so this reaches headers in the middle of a file.
    /// </summary>
    private static int NearMarker(Random random, byte[] bytes)
    {
        if (bytes.Length < 2)
            return 0;
        var marker = bytes.AsSpan(0, 2);
        var start = random.Next(bytes.Length);
        var found = bytes.AsSpan(start).IndexOf(marker);
        var at = found < 0 ? bytes.AsSpan().IndexOf(marker) : start + found;
        // Header fields sit at even distances from where a header starts.
        return Math.Min(bytes.Length - 1, at + 2 * random.Next(24));
    }
}
