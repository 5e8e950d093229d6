/*
 * Classifies and styles text in one left-to-right walk, after two passes that find the tags and
 * mark the ones that take effect. Marked tags change two bold and italic counters and two stacks,
 * for colour and pixel size, whose tops style the units that follow. The tag list and stacks are
 * fields reused by each call, so one instance cannot serve two calls at once.
 */
namespace Velt.Engine;

/// <summary>
/// Gives every UTF-16 unit of a text its kind and style. With rich text, tags that pair up (nested
/// properly, or closed out of order, which leaves the tags inside drawn as text) style what they
/// enclose and become empty units themselves; a tag left unclosed, a stray closing tag and an unknown
/// tag are drawn as text.
/// </summary>
internal sealed class RichTextMarkup
{
    private readonly List<MarkupTag> m_tags = [];
    private readonly List<int> m_open = [];
    private readonly List<Colour32> m_colours = [];
    private readonly List<int> m_sizes = [];

    /// <summary>
    /// Overwrites the first text.Length entries of units, which must hold at least that many;
    /// nothing left from an earlier text survives.
    /// </summary>
    public void Apply(string text, TextGenerationSettings settings, Span<LayoutUnit> units)
    {
        m_tags.Clear();
        if (settings.RichText)
        {
            FindTags(text);
            PairTags();
        }

        // The text's own colour and size lie at the bottom of the stacks. Only paired closing tags
        // pop, so the stacks never run empty and Style can read the top unchecked.
        var scale = settings.ScaleFactor;
        var baseColour = settings.Colour;
        m_colours.Clear();
        m_colours.Add(baseColour);
        m_sizes.Clear();
        m_sizes.Add(PixelSize(settings.FontSize, scale));
        int bold = 0, italic = 0;

        var tagIndex = NextInterpreted(0);
        for (var i = 0; i < text.Length; i++)
        {
            ref var unit = ref units[i];
            unit = default;
            if (tagIndex < m_tags.Count && m_tags[tagIndex].Start == i)
            {
                // The tag is applied before its units are styled, so an opening tag's units carry
                // the new style and a closing tag's the restored one.
                var tag = m_tags[tagIndex];
                ApplyTag(tag, baseColour, scale, ref bold, ref italic);
                for (var j = i; j < i + tag.Length; j++)
                {
                    units[j] = default;
                    Style(ref units[j], settings, bold, italic);
                    units[j].Kind = UnitKind.Markup;
                }
                // Only the first unit becomes the image; the rest stay markup. Size 20, width
                // factor 1.5 and scale 2 give 60 by 40 pixels.
                if (tag.Kind == MarkupKind.Image)
                {
                    units[i].Kind = UnitKind.Image;
                    units[i].ImageHeight = tag.Size * scale;
                    units[i].ImageWidth = tag.Size * tag.ImageWidthFactor * scale;
                }
                // One less than the length, because the loop's own increment adds the last step.
                i += tag.Length - 1;
                tagIndex = NextInterpreted(tagIndex + 1);
                continue;
            }

            Style(ref unit, settings, bold, italic);
            ReadCharacter(text, i, ref unit);
            // The first half carries the whole code point; the second keeps the style but is
            // hidden, so the character is drawn once.
            if (unit.Kind == UnitKind.Glyph && char.IsSurrogatePair(text, i))
            {
                units[i + 1] = unit;
                units[i + 1].Kind = UnitKind.Hidden;
                i++;
            }
        }
    }

    /// <summary>
    /// Halves round to the even number: 14 at scale 1.25 is 17.5 and gives 18, while 2.5 gives 2.
    /// The floor of 1 keeps tiny sizes from becoming zero.
    /// </summary>
    public static int PixelSize(float size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    private void Style(ref LayoutUnit unit, TextGenerationSettings settings, int bold, int italic)
    {
        // Tags can add bold or italic to the settings' style but cannot take it away.
        var isBold = bold > 0 || settings.FontStyle is FontStyle.Bold or FontStyle.BoldItalic;
        var isItalic = italic > 0 || settings.FontStyle is FontStyle.Italic or FontStyle.BoldItalic;
        unit.Style = (isBold, isItalic) switch
        {
            (true, true) => FontStyle.BoldItalic,
            (true, false) => FontStyle.Bold,
            (false, true) => FontStyle.Italic,
            _ => FontStyle.Normal,
        };
        unit.Colour = m_colours[^1];
        unit.PixelSize = m_sizes[^1];
    }

    private static void ReadCharacter(string text, int i, ref LayoutUnit unit)
    {
        var c = text[i];
        unit.Codepoint = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(c, text[i + 1]) : c;
        // Decided on the UTF-16 unit, not the code point. A carriage return is hidden, so a CR LF
        // pair breaks the line once.
        unit.Kind = c switch
        {
            '\n' => UnitKind.LineBreak,
            '\t' => UnitKind.Tab,
            < ' ' or '\u007F' => UnitKind.Hidden,
            _ => UnitKind.Glyph,
        };
    }

    private void ApplyTag(in MarkupTag tag, Colour32 baseColour, float scale, ref int bold, ref int italic)
    {
        // Counting rather than a flag keeps text bold after the inner of two nested bold tags
        // closes.
        var step = tag.Closing ? -1 : 1;
        switch (tag.Kind)
        {
            case MarkupKind.Bold:
                bold += step;
                break;
            case MarkupKind.Italic:
                italic += step;
                break;
            case MarkupKind.Colour when tag.Closing:
                m_colours.RemoveAt(m_colours.Count - 1);
                break;
            // Adding 127 rounds to nearest: 128 over 128 gives 64. The factor is the base opacity,
            // not the enclosing tag's, so nested colours do not fade twice.
            case MarkupKind.Colour:
                // The text's own opacity fades coloured spans as well.
                m_colours.Add(tag.Colour with { A = (byte)((tag.Colour.A * baseColour.A + 127) / 255) });
                break;
            case MarkupKind.Size when tag.Closing:
                m_sizes.RemoveAt(m_sizes.Count - 1);
                break;
            case MarkupKind.Size:
                // A size tag replaces the enclosing size; it is not relative to it.
                m_sizes.Add(PixelSize(tag.Size, scale));
                break;
        }
    }

    private void FindTags(string text)
    {
        var at = text.IndexOf('<');
        while (at >= 0)
        {
            if (MarkupTag.TryRead(text, at, out var tag))
            {
                m_tags.Add(tag);
                // Moves to the tag's last character, so the search resumes after it and tags are
                // stored in text order without overlap. A '<' that starts no tag is passed alone.
                at += tag.Length - 1;
            }
            at = at + 1 < text.Length ? text.IndexOf('<', at + 1) : -1;
        }
    }

    /// <summary>
    /// A closing tag pairs with the nearest open tag of its kind; open tags above that one stay
    /// unclosed. Image tags stand alone.
    /// </summary>
    private void PairTags()
    {
        m_open.Clear();
        // The span reaches the list's own storage, so Interpreted is set in place; the list must
        // not grow or shrink meanwhile.
        var tags = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_tags);
        for (var i = 0; i < tags.Length; i++)
        {
            ref var tag = ref tags[i];
            if (tag.Kind == MarkupKind.Image)
            {
                tag.Interpreted = true;
                continue;
            }
            if (!tag.Closing)
            {
                m_open.Add(i);
                continue;
            }
            // In <b><i></b></i>, the closing b pairs with the first tag and drops the open i with
            // it, so </i> finds no partner and both i tags stay text. Dropping them keeps the
            // pairs nested, as the stacks need.
            for (var depth = m_open.Count - 1; depth >= 0; depth--)
            {
                if (tags[m_open[depth]].Kind != tag.Kind)
                    continue;
                tags[m_open[depth]].Interpreted = true;
                tag.Interpreted = true;
                m_open.RemoveRange(depth, m_open.Count - depth);
                break;
            }
        }
    }

    /// <summary>
    /// Returns the tag count when none is left, which callers test before indexing; with rich text
    /// off that is 0 at once.
    /// </summary>
    private int NextInterpreted(int from)
    {
        while (from < m_tags.Count && !m_tags[from].Interpreted)
            from++;
        return from;
    }
}
