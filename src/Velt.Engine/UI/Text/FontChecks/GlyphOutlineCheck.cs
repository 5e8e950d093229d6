namespace Velt.Engine;

/// <summary>
/// Checks every glyph outline the reader can reach: each glyph's bytes lie inside the glyph table,
/// a simple glyph's contours, flags and coordinates fit its bytes, and a composite glyph's parts are
/// read the way the reader reads them, with no glyph made of itself, a bounded nesting depth and a
/// bounded amount of work, since the reader rebuilds a composite's points from its parts every time.
/// </summary>
internal static class GlyphOutlineCheck
{
    /// <summary>Deeper nesting than any real font uses; the reader follows parts by recursion.</summary>
    public const int MaxComponentDepth = 16;

    /// <summary>Points (with the reader's two extra a contour) one glyph may have, its parts' included.</summary>
    public const int MaxGlyphPoints = 1 << 17;

    /// <summary>Points the reader may copy while it joins one composite glyph's parts.</summary>
    public const int MaxCompositeCopies = 1 << 22;

    private const int HeaderSize = 10;
    private const ushort ArgumentsAreWords = 0x0001;
    private const ushort ArgumentsAreOffsets = 0x0002;
    private const ushort HasScale = 0x0008;
    private const ushort MoreComponents = 0x0020;
    private const ushort HasXYScale = 0x0040;
    private const ushort HasTwoByTwo = 0x0080;

    public static void Check(FontTable loca, FontTable glyf, bool longOffsets, int glyphCount)
    {
        var offsets = ReadOffsets(loca, glyf, longOffsets, glyphCount);
        var walk = new Walk(glyf, offsets, glyphCount);
        for (var glyph = 0; glyph < glyphCount; glyph++)
            walk.Measure(glyph, 0);
    }

    private static long[] ReadOffsets(FontTable loca, FontTable glyf, bool longOffsets, int glyphCount)
    {
        var entrySize = longOffsets ? 4 : 2;
        loca.Require(0, (glyphCount + 1L) * entrySize);
        var offsets = new long[glyphCount + 1];
        for (var i = 0; i <= glyphCount; i++)
        {
            offsets[i] = longOffsets ? loca.UInt32(4L * i) : 2L * loca.UInt16(2L * i);
            if (offsets[i] > glyf.Length)
                throw loca.Damaged($"glyph {Math.Min(i, glyphCount - 1)} lies outside the 'glyf' table");
            if (i > 0 && offsets[i] < offsets[i - 1])
                throw loca.Damaged($"glyph {i - 1} ends before it starts");
        }
        return offsets;
    }

    /// <summary>Measures glyphs once each: their point count and the copying their parts cost.</summary>
    private sealed class Walk(FontTable glyf, long[] offsets, int glyphCount)
    {
        private readonly (int Points, long Copies)?[] m_measured = new (int, long)?[glyphCount];
        private readonly bool[] m_open = new bool[glyphCount];

        public (int Points, long Copies) Measure(int glyph, int depth)
        {
            if (m_measured[glyph] is { } done)
                return done;
            if (m_open[glyph])
                throw glyf.Damaged($"glyph {glyph} is made of itself");
            if (depth > MaxComponentDepth)
                throw glyf.Damaged($"glyph {glyph} nests parts more than {MaxComponentDepth} deep");

            m_open[glyph] = true;
            var start = offsets[glyph];
            var end = offsets[glyph + 1];
            var measured = (Points: 0, Copies: 0L);
            if (end > start)
            {
                if (end - start < HeaderSize)
                    throw glyf.Damaged($"glyph {glyph} is {end - start} bytes, too short for its header");
                var contours = glyf.Int16(start);
                if (contours > 0)
                    measured = (SimplePoints(glyph, start, end, contours), 0);
                else if (contours < 0)
                    measured = Composite(glyph, start, end, depth);
            }
            m_open[glyph] = false;
            m_measured[glyph] = measured;
            return measured;
        }

        /// <summary>Walks contour ends, instructions, flags and coordinates as the reader will, inside the glyph's bytes.</summary>
        private int SimplePoints(int glyph, long start, long end, int contours)
        {
            var at = start + HeaderSize;
            Inside(glyph, at + 2L * contours + 2, end);
            var lastEnd = -1;
            for (var i = 0; i < contours; i++)
            {
                int contourEnd = glyf.UInt16(at + 2L * i);
                if (contourEnd <= lastEnd)
                    throw glyf.Damaged($"glyph {glyph} has contours that end out of order");
                lastEnd = contourEnd;
            }
            var points = lastEnd + 1;
            at += 2L * contours;
            at += 2 + glyf.UInt16(at);

            Inside(glyph, at, end);
            var rest = glyf.Bytes(at, end - at);
            var read = 0;
            long coordinateBytes = 0;
            for (var point = 0; point < points;)
            {
                if (read >= rest.Length)
                    throw Overrun(glyph, end);
                var flags = rest[read++];
                var repeats = 0;
                if ((flags & 8) != 0)
                {
                    if (read >= rest.Length)
                        throw Overrun(glyph, end);
                    repeats = rest[read++];
                }
                var count = Math.Min(repeats + 1, points - point);
                coordinateBytes += count * (CoordinateSize(flags, 0x02, 0x10) + CoordinateSize(flags, 0x04, 0x20));
                point += count;
            }
            Inside(glyph, at + read + coordinateBytes, end);
            var total = points + 2 * contours;
            if (total > MaxGlyphPoints)
                throw glyf.Damaged($"glyph {glyph} has {points} points, more than {MaxGlyphPoints}");
            return total;
        }

        /// <summary>Reads the parts as the reader does: arguments only when they are offsets, then the transform.</summary>
        private (int Points, long Copies) Composite(int glyph, long start, long end, int depth)
        {
            var at = start + HeaderSize;
            long points = 0, copies = 0;
            ushort flags;
            do
            {
                Inside(glyph, at + 4, end);
                flags = glyf.UInt16(at);
                int part = glyf.UInt16(at + 2);
                at += 4;
                if ((flags & ArgumentsAreOffsets) != 0)
                    at += (flags & ArgumentsAreWords) != 0 ? 4 : 2;
                if ((flags & HasScale) != 0)
                    at += 2;
                else if ((flags & HasXYScale) != 0)
                    at += 4;
                else if ((flags & HasTwoByTwo) != 0)
                    at += 8;
                Inside(glyph, at, end);
                // The reader draws a part it has no glyph for as nothing.
                if (part >= glyphCount)
                    continue;
                var (partPoints, partCopies) = Measure(part, depth + 1);
                if (partPoints > 0)
                {
                    points += partPoints;
                    copies += partCopies + points;
                }
                if (points > MaxGlyphPoints)
                    throw glyf.Damaged($"glyph {glyph} has more than {MaxGlyphPoints} points with its parts");
                if (copies > MaxCompositeCopies)
                    throw glyf.Damaged($"glyph {glyph} repeats its parts too often to be drawn");
            }
            while ((flags & MoreComponents) != 0);
            return ((int)points, copies);
        }

        private void Inside(int glyph, long at, long end)
        {
            if (at > end)
                throw Overrun(glyph, end);
        }

        private InvalidDataException Overrun(int glyph, long end) =>
            glyf.Damaged($"glyph {glyph} runs past its {end - offsets[glyph]} bytes");

        /// <summary>A coordinate is one byte when short, none when it repeats the last, two bytes otherwise.</summary>
        private static int CoordinateSize(byte flags, int isShort, int isSameOrPositive) =>
            (flags & isShort) != 0 ? 1 : (flags & isSameOrPositive) != 0 ? 0 : 2;
    }
}
