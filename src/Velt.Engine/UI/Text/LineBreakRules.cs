namespace Velt.Engine;

/// <summary>
/// Where a wrapped line may end: after spaces, and between two characters of a script written
/// without spaces (Chinese, Japanese, Korean), except before closing and after opening punctuation.
/// </summary>
internal static class LineBreakRules
{
    private const string NoBreakBefore = "，。、！？；：）」』】〉》〕〗｝”’…—·%,.!?;:)]}";
    private const string NoBreakAfter = "（「『【〈《〔〖｛“‘([{";

    public static bool CanBreakBetween(int before, int after)
    {
        if (!IsWideScript(before) && !IsWideScript(after))
            return false;
        return !Contains(NoBreakBefore, after) && !Contains(NoBreakAfter, before);
    }

    private static bool IsWideScript(int c) =>
        c is >= 0x2E80 and <= 0x9FFF // radicals, punctuation, kana, CJK ideographs
        or >= 0xAC00 and <= 0xD7AF // Hangul syllables
        or >= 0xF900 and <= 0xFAFF // compatibility ideographs
        or >= 0xFF00 and <= 0xFFEF // full-width forms
        or >= 0x20000 and <= 0x3FFFF; // ideographs beyond the basic plane

    private static bool Contains(string set, int c) => c <= 0xFFFF && set.Contains((char)c);
}
