namespace Velt.Engine;

/// <summary>
/// Checks the tables the reader takes kerning from: the pair list of "kern", and the pair
/// adjustments of "GPOS" (lookup lists, coverage and class tables) as far as the reader follows them.
/// </summary>
internal static class KerningCheck
{
    private const int PairAdjustment = 2;
    private const int AdvanceOnly = 4;

    public static void CheckKern(FontTable kern)
    {
        if (kern.UInt16(2) == 0 || kern.UInt16(8) != 1)
            return;
        kern.Require(18, 6L * kern.UInt16(10));
    }

    /// <summary>Only version 1.0 is read; the reader walks every lookup's header and the pair adjustments in full.</summary>
    public static void CheckPositioning(FontTable gpos)
    {
        if (gpos.UInt16(0) != 1 || gpos.UInt16(2) != 0)
            return;
        long lookupList = gpos.UInt16(8);
        var lookups = gpos.UInt16(lookupList);
        for (var i = 0; i < lookups; i++)
        {
            var lookup = lookupList + gpos.UInt16(lookupList + 2 + 2 * i);
            var type = gpos.UInt16(lookup);
            var subtables = gpos.UInt16(lookup + 4);
            if (type != PairAdjustment)
                continue;
            for (var j = 0; j < subtables; j++)
                CheckPairSubtable(gpos, lookup + gpos.UInt16(lookup + 6 + 2 * j));
        }
    }

    private static void CheckPairSubtable(FontTable gpos, long table)
    {
        var format = gpos.UInt16(table);
        var lastCoverage = LastCoverageIndex(gpos, table + gpos.UInt16(table + 2));
        if (lastCoverage < 0 || format is not (1 or 2))
            return;
        if (gpos.UInt16(table + 4) != AdvanceOnly || gpos.UInt16(table + 6) != 0)
            return;

        if (format == 1)
        {
            // The reader takes a pair set and its size before it compares the coverage index with their count.
            var pairSets = gpos.UInt16(table + 8);
            gpos.Require(table + 10, 2L * (lastCoverage + 1));
            for (var set = 0; set <= lastCoverage; set++)
            {
                var pairs = table + gpos.UInt16(table + 10 + 2 * set);
                var count = gpos.UInt16(pairs);
                if (set < pairSets)
                    gpos.Require(pairs + 2, 4L * count);
            }
            return;
        }

        CheckClasses(gpos, table + gpos.UInt16(table + 8));
        CheckClasses(gpos, table + gpos.UInt16(table + 10));
        gpos.Require(table + 16, 2L * gpos.UInt16(table + 12) * gpos.UInt16(table + 14));
    }

    /// <summary>The largest index a coverage table can give; -1 for a format the reader skips or an empty table.</summary>
    private static long LastCoverageIndex(FontTable gpos, long coverage)
    {
        switch (gpos.UInt16(coverage))
        {
            case 1:
            {
                var glyphs = gpos.UInt16(coverage + 2);
                gpos.Require(coverage + 4, 2L * glyphs);
                return glyphs - 1;
            }
            case 2:
            {
                var ranges = gpos.UInt16(coverage + 2);
                gpos.Require(coverage + 4, 6L * ranges);
                long last = -1;
                for (var i = 0; i < ranges; i++)
                {
                    var range = coverage + 4 + 6 * i;
                    int first = gpos.UInt16(range), end = gpos.UInt16(range + 2);
                    if (first <= end)
                        last = Math.Max(last, gpos.UInt16(range + 4) + end - first);
                }
                return last;
            }
            default:
                return -1;
        }
    }

    private static void CheckClasses(FontTable gpos, long classes)
    {
        switch (gpos.UInt16(classes))
        {
            case 1:
                gpos.Require(classes + 6, 2L * gpos.UInt16(classes + 4));
                break;
            case 2:
                gpos.Require(classes + 4, 6L * gpos.UInt16(classes + 2));
                break;
        }
    }
}
