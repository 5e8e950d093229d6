using System.Text.RegularExpressions;

namespace Velt;

/// <summary>What in a text of an <see cref="InlieText"/> is not the markup its writer meant, for the warning.</summary>
public sealed partial class InlieText
{
    private const int LongestTagShown = 80;

    /// <summary>
    /// The first problem of the output text: a tag of the passes left in it (unclosed, misnested or
    /// malformed), an image tag that draws no image, or a tag nobody knows; null when there is none.
    /// </summary>
    private string? FindProblem()
    {
        var text = m_OutputText;
        var quad = 0;
        for (var at = text.IndexOf('<'); at >= 0 && at + 1 < text.Length; at = text.IndexOf('<', at + 1))
        {
            var kind = KindOfTag(text, at);
            if (kind is TagKind.NotATag or TagKind.Generators)
                continue;
            if (kind == TagKind.Passes)
                return $"{TagAt(text, at)} is not closed, not well formed or not nested in order; it is shown as text";
            if (kind == TagKind.Unknown)
                return $"{TagAt(text, at)} is no tag this text knows; it is shown as text";
            while (quad < m_quadMatches.Count && m_quadMatches[quad].Index < at)
                quad++;
            var match = quad < m_quadMatches.Count ? m_quadMatches[quad] : null;
            if (match == null || match.Index != at)
                return $"{TagAt(text, at)} is not a well-formed image tag (name, size, width and color, in that order); it is shown as text";
            if (match.Groups[1].Value.Contains('<'))
                return $"{OpeningTag(match.Value)} holds markup in its name; it is shown as text";
            if (ImageProblem(match.Groups[1].Value) is { } problem)
                return $"{OpeningTag(match.Value)}: {problem}";
            at = match.Index + match.Length - 1;
        }
        return null;
    }

    private string? ImageProblem(string spriteName)
    {
        if (m_spriteAsset == null)
            return "there is no sprite layer with a sprite sheet to draw it";
        if (m_spriteAsset.listSpriteInfor.Count == 0)
            return "the sprite sheet is empty";
        if (enableAnim)
            return m_spriteAsset.listSpriteInfor.Exists(s => s.name.Contains(spriteName, StringComparison.Ordinal))
                ? null
                : $"no sprite of {m_spriteAsset.Name} has {spriteName} in its name; the image is left out";
        return m_spriteAsset.Holds(spriteName) ? null : $"{m_spriteAsset.Name} has no sprite {spriteName}; its first sprite is shown";
    }

    /// <summary>Whose tag the letters after '&lt;' or '&lt;/' name: the engine generator's, the passes', the image's, nobody's, or no tag at all.</summary>
    private static TagKind KindOfTag(string text, int at)
    {
        var start = at + 1 < text.Length && text[at + 1] == '/' ? at + 2 : at + 1;
        var end = start;
        while (end < text.Length && char.IsAsciiLetter(text[end]))
            end++;
        // "<3" and "a < b" are text, not tags.
        if (end == start || (end < text.Length && text[end] is not ('>' or ' ' or '=' or '/')))
            return TagKind.NotATag;
        return text.AsSpan(start, end - start) switch
        {
            "b" or "i" or "color" or "size" => TagKind.Generators,
            "font" or "gradient" or "a" => TagKind.Passes,
            "quad" => TagKind.Image,
            _ => TagKind.Unknown,
        };
    }

    private static string TagAt(string text, int at)
    {
        var close = text.IndexOf('>', at);
        var end = close < 0 ? text.Length : close + 1;
        return Shortened(text[at..Math.Min(end, at + LongestTagShown)]);
    }

    private static string OpeningTag(string match)
    {
        var close = match.IndexOf('>');
        return Shortened(close < 0 ? match : match[..(close + 1)]);
    }

    private static string Shortened(string tag) => tag.Length > LongestTagShown ? tag[..LongestTagShown] + "…" : tag;

    private enum TagKind
    {
        NotATag,
        Generators,
        Passes,
        Image,
        Unknown,
    }
}
