/*
 * Holds one bit for each of the 256 byte values in four 64-bit words, so a membership test is a
 * single lookup. Add and AddRange change a set in place, while Union and Difference build a new
 * one.
 */
namespace Velt.Lua.Modules.Lpeg;

/// <summary>A set of bytes, as character classes, ranges and single characters of patterns are matched.</summary>
internal sealed class LpegCharset
{
    private readonly ulong[] m_bits = new ulong[4];

    /// <summary>
    /// Byte 65 is bit 1 of word 1.
    /// </summary>
    public bool Contains(byte b) => (m_bits[b >> 6] & (1UL << (b & 63))) != 0;

    /// <summary>
    /// Takes an int but needs 0 to 255.
    /// </summary>
    public void Add(int b) => m_bits[b >> 6] |= 1UL << (b & 63);

    /// <summary>
    /// Both ends are included; from above to adds nothing.
    /// </summary>
    public void AddRange(int from, int to)
    {
        for (var b = from; b <= to; b++)
            Add(b);
    }

    public static LpegCharset Of(byte b)
    {
        var set = new LpegCharset();
        set.Add(b);
        return set;
    }

    public static LpegCharset Union(LpegCharset a, LpegCharset b) => Combine(a, b, (x, y) => x | y);

    public static LpegCharset Difference(LpegCharset a, LpegCharset b) => Combine(a, b, (x, y) => x & ~y);

    private static LpegCharset Combine(LpegCharset a, LpegCharset b, Func<ulong, ulong, ulong> op)
    {
        var set = new LpegCharset();
        for (var i = 0; i < 4; i++)
            set.m_bits[i] = op(a.m_bits[i], b.m_bits[i]);
        return set;
    }

    /// <summary>The one byte of a single-member set, or -1.</summary>
    public int Single()
    {
        // An empty set also gives -1.
        var found = -1;
        for (var b = 0; b < 256; b++)
        {
            if (!Contains((byte)b))
                continue;
            if (found >= 0)
                return -1;
            found = b;
        }
        return found;
    }
}
