using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Velt.Engine;

namespace Velt;

/// <summary>The markup half of <see cref="InlieText"/>: the rewriting passes and the records they leave.</summary>
public sealed partial class InlieText
{
    private string? m_warnedText;
    private string? m_parsedText;
    private readonly List<Match> m_quadMatches = new();

    /// <summary>
    /// Font pass, gradient pass, link pass, then the quad scan of the output. A value the patterns admit
    /// but that does not parse (a fractional font size, a '%') leaves the whole text unmarked, with a warning.
    /// </summary>
    private void Parse()
    {
        FindSpriteLayer();
        m_parsedText = Text;
        try
        {
            m_OutputText = GetOutputText(GetGradientText(GetFontText()));
            NewImageRecords();
            ScanQuads();
        }
        catch (FormatException e)
        {
            m_fontInfos.Clear();
            m_GradientInfos.Clear();
            m_HrefInfos.Clear();
            NewImageRecords();
            m_OutputText = Text;
            WarnOnce(e.Message);
            return;
        }
        if (FindProblem() is { } problem)
            WarnOnce(problem);
    }

    private void NewImageRecords()
    {
        listTagInfor = new List<SpriteTagInfor>();
        m_AnimIndex = new List<int>();
        m_AnimSpiteTag = new Dictionary<int, SpriteTagInfor[]>();
    }

    internal string GetFontText()
    {
        m_fontInfos.Clear();
        return Rewrite(Text, m_fontTagRegex, s_FontTextBuilder, contentGroup: 2, link: false, (match, start, end) =>
            m_fontInfos.Add(new FontTagInfor { startIndex = start, endIndex = end, size = Whole(match.Groups[1].Value, match) }));
    }

    internal string GetGradientText(string outText)
    {
        m_GradientInfos.Clear();
        return Rewrite(outText, m_gradientTagRegex, s_GradientTextBuilder, contentGroup: 5, link: false, (match, start, end) =>
            m_GradientInfos.Add(new GradientInfo
            {
                startIndex = start,
                endIndex = end,
                cr0 = MarkupColour.Parse(match.Groups[1].Value),
                cr1 = MarkupColour.Parse(match.Groups[2].Value),
                cr2 = MarkupColour.Parse(match.Groups[3].Value),
                cr3 = MarkupColour.Parse(match.Groups[4].Value),
            }));
    }

    /// <summary>
    /// The link pass. It moves the characters after each link (the tags go, the colour tags come), so the
    /// gradient spans recorded before it are moved with their characters.
    /// </summary>
    internal string GetOutputText(string outText)
    {
        m_HrefInfos.Clear();
        var shifts = new List<(int From, int By)>();
        var result = Rewrite(outText, s_HrefRegex, s_TextBuilder, contentGroup: 5, link: true, (match, start, end) =>
        {
            var content = match.Groups[5];
            var contentStart = start / 4;
            m_HrefInfos.Add(new HrefInfo
            {
                startIndex = start,
                endIndex = end,
                name = match.Groups[1].Value,
                icon = match.Groups[2].Value,
                size = Whole(match.Groups[3].Value, match),
                offsetY = Decimal(match.Groups[4].Value, match),
                index = contentStart,
            });
            // Characters inside the link move by where its content now starts; those after it, by where it now ends.
            shifts.Add((match.Index, contentStart - content.Index));
            shifts.Add((content.Index + content.Length, contentStart + content.Length + ColourClose.Length - (match.Index + match.Length)));
        });
        foreach (var gradient in m_GradientInfos)
        {
            gradient.startIndex = Shifted(gradient.startIndex / 4, shifts) * 4;
            gradient.endIndex = Shifted((gradient.endIndex + 1) / 4 - 1, shifts) * 4 + 3;
        }
        return result;
    }

    private const string ColourOpen = "<color=blue>";
    private const string ColourClose = "</color>";

    /// <summary>The common shape of the three passes: each match's content (wrapped in blue for links) replaces the match.</summary>
    private static string Rewrite(string input, Regex pattern, StringBuilder builder, int contentGroup, bool link, Action<Match, int, int> record)
    {
        builder.Clear();
        var cursor = 0;
        for (var match = pattern.Match(input); match.Success; match = match.NextMatch())
        {
            builder.Append(input, cursor, match.Index - cursor);
            if (link)
                builder.Append(ColourOpen);
            var content = match.Groups[contentGroup];
            var at = builder.Length;
            record(match, 4 * at, 4 * (at + content.Length) - 1);
            builder.Append(input, content.Index, content.Length);
            if (link)
                builder.Append(ColourClose);
            cursor = match.Index + match.Length;
        }
        builder.Append(input, cursor, input.Length - cursor);
        return builder.ToString();
    }

    /// <summary>Where the unit at <paramref name="unit"/> of the link pass's input lands in its output.</summary>
    private static int Shifted(int unit, List<(int From, int By)> shifts)
    {
        var by = 0;
        foreach (var (from, shift) in shifts)
            if (unit >= from)
                by = shift;
        return unit + by;
    }

    private void ScanQuads()
    {
        m_quadMatches.Clear();
        for (var match = m_spriteTagRegex.Match(m_OutputText); match.Success; match = match.NextMatch())
        {
            m_quadMatches.Add(match);
            // Without a sprite layer no image is collected; the tags are still checked for the warning.
            if (m_spriteAsset == null)
                continue;
            var names = FrameNames(match.Groups[1].Value);
            // Markup inside the tag leaves it to the generator as text, so it reserves no box.
            if (names.Count == 0 || match.Groups[1].Value.Contains('<'))
                continue;
            var size = Decimal(match.Groups[2].Value, match);
            var width = Decimal(match.Groups[3].Value, match);
            var tint = MarkupColour.Parse(match.Groups[4].Value);
            var frames = names.Select(name => new SpriteTagInfor
            {
                name = name,
                index = match.Index,
                size = new Vector2(size * width, size),
                Length = match.Length,
                color = tint,
            }).ToArray();
            var k = listTagInfor.Count;
            listTagInfor.Add(frames[0]);
            m_AnimSpiteTag[k] = frames;
            m_AnimIndex.Add(k);
        }
    }

    private List<string> FrameNames(string tagName)
    {
        var sheet = m_spriteAsset!.listSpriteInfor;
        if (!enableAnim)
            return sheet.Count > 0 ? [tagName] : [];
        return sheet.Where(s => s.name.Contains(tagName, StringComparison.Ordinal)).Select(s => s.name).ToList();
    }

    private static int Whole(string value, Match tag) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new FormatException($"{value} in {OpeningTag(tag.Value)} is not a whole number");

    private static float Decimal(string value, Match tag) =>
        float.TryParse(value, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number) && float.IsFinite(number)
            ? number
            : throw new FormatException($"{value} in {OpeningTag(tag.Value)} is not a decimal number");

    /// <summary>One warning per text, however often it is laid out again (a fade rebuilds it every frame).</summary>
    private void WarnOnce(string problem)
    {
        if (m_warnedText == Text)
            return;
        m_warnedText = Text;
        Log.Warning($"InlieText {SceneObject.Name}: {problem}");
    }
}
