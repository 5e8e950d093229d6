namespace Velt;

/// <summary>What in a text of an <see cref="InlieText"/> is not the markup its writer meant, for the warning.</summary>
public sealed partial class InlieText
{
    private const int LongestTagShown = 80;

    private static readonly string[] s_generatorTags = ["b", "i", "color", "size"];
    private static readonly string[] s_passTags = ["font", "gradient", "a"];

    /// <summary>
    /// The first problem of the output text: a tag of the passes left in it (unclosed, misnested or
    /// malformed), an image tag that draws no image, or a tag nobody knows; null when there is none.
    /// </summary>
    private string? FindProblem()
    {
        var text = m_OutputText;
        for (var at = text.IndexOf('<'); at >= 0 && at + 1 < text.Length; at = text.IndexOf('<', at + 1))
        {
            var name = TagName(text, at);
            if (name.Length == 0 || s_generatorTags.Contains(name))
                continue;
            var tag = TagAt(text, at);
            if (s_passTags.Contains(name))
                return $"{tag} is not closed, not well formed or not nested in order; it is shown as text";
            if (name != "quad")
                return $"{tag} is no tag this text knows; it is shown as text";
            var match = m_spriteTagRegex.Match(text, at);
            if (!match.Success || match.Index != at)
                return $"{tag} is not a well-formed image tag (name, size, width and color, in that order); it is shown as text";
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

    /// <summary>The letters after '&lt;' or '&lt;/', lower case as written; empty when none follow.</summary>
    private static string TagName(string text, int at)
    {
        var start = at + 1 < text.Length && text[at + 1] == '/' ? at + 2 : at + 1;
        var end = start;
        while (end < text.Length && char.IsAsciiLetter(text[end]))
            end++;
        // "<3" and "a < b" are text, not tags.
        if (end == start || (end < text.Length && text[end] is not ('>' or ' ' or '=' or '/')))
            return "";
        return text[start..end];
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
}
