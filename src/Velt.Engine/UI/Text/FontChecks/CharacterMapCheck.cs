namespace Velt.Engine;

/// <summary>
/// Checks the character map: the font needs a Unicode subtable, and every Unicode subtable the
/// reader could pick has a format it reads and keeps each look-up (binary searches and glyph arrays
/// included) inside the table. Glyph indices it yields are checked against the glyph count where they are used.
/// </summary>
internal static class CharacterMapCheck
{
    private const int UnicodePlatform = 0;
    private const int WindowsPlatform = 3;
    private const int WindowsBasicPlane = 1;
    private const int WindowsFullRepertoire = 10;

    public static void Check(FontTable cmap, string fontName)
    {
        var subtables = cmap.UInt16(2);
        cmap.Require(4, 8L * subtables);
        var unicode = 0;
        for (var i = 0; i < subtables; i++)
        {
            var record = 4 + 8 * i;
            var platform = cmap.UInt16(record);
            var encoding = cmap.UInt16(record + 2);
            if (platform != UnicodePlatform && !(platform == WindowsPlatform && encoding is WindowsBasicPlane or WindowsFullRepertoire))
                continue;
            CheckSubtable(cmap, cmap.UInt32(record + 4));
            unicode++;
        }
        if (unicode == 0)
            throw FontFileCheck.Invalid(fontName, "its character map has no Unicode subtable, so no text can be drawn with it");
    }

    private static void CheckSubtable(FontTable cmap, long at)
    {
        var format = cmap.UInt16(at);
        switch (format)
        {
            case 0:
                // Byte encoding: one glyph a code below its length less the header.
                cmap.Require(at, Math.Max(6, (int)cmap.UInt16(at + 2)));
                break;
            case 4:
                CheckSegments(cmap, at);
                break;
            case 6:
                cmap.Require(at + 10, 2L * cmap.UInt16(at + 8));
                break;
            case 12 or 13:
                cmap.Require(at + 16, 12L * cmap.UInt32(at + 12));
                break;
            default:
                throw cmap.Damaged($"a Unicode subtable has format {format}, which cannot be read");
        }
    }

    /// <summary>
    /// Segment map: the reader's binary search steps by the search fields as stored, so the furthest
    /// segment it can land on is worked out from them; every segment up to that one must keep its
    /// glyph array reads inside the table.
    /// </summary>
    private static void CheckSegments(FontTable cmap, long at)
    {
        cmap.Require(at, 14);
        int segments = cmap.UInt16(at + 6) >> 1;
        int searchRange = cmap.UInt16(at + 8) >> 1;
        int entrySelector = cmap.UInt16(at + 10);
        int rangeShift = cmap.UInt16(at + 12) >> 1;

        var endCodes = at + 14;
        cmap.Require(endCodes + 2L * rangeShift, 2);
        long furthest = rangeShift - 1;
        for (var step = 0; step < entrySelector && searchRange > 0; step++)
        {
            searchRange >>= 1;
            cmap.Require(endCodes + 2 * (furthest + searchRange), 2);
            furthest += searchRange;
        }
        var reachable = Math.Max(segments, furthest + 2);

        var startCodes = endCodes + 2L * segments + 2;
        var deltas = startCodes + 2L * segments;
        var rangeOffsets = deltas + 2L * segments;
        cmap.Require(rangeOffsets, 2 * reachable);
        for (long segment = 0; segment < reachable; segment++)
        {
            var rangeOffset = cmap.UInt16(rangeOffsets + 2 * segment);
            int first = cmap.UInt16(startCodes + 2 * segment);
            int last = cmap.UInt16(endCodes + 2 * segment);
            if (rangeOffset != 0 && first <= last)
                cmap.Require(rangeOffsets + 2 * segment + rangeOffset + 2L * (last - first), 2);
        }
    }
}
