using System.Numerics;
using System.Runtime.InteropServices;

namespace Velt.Engine;

/// <summary>
/// Lays text out in a rectangle and produces its quads. The vertex list holds four vertices for every
/// UTF-16 unit, in unit order (upper-left, upper-right, lower-right, lower-left), then one trailing
/// quad at the caret after the last unit, which is not drawn. Units that draw nothing (interpreted
/// markup, spaces, line breaks) give empty quads at the pen; an image tag's first unit gives a box of
/// the tag's size, empty, standing on the baseline. Vertical truncation drops the units of the lines
/// that do not fit, so the list then covers the first <see cref="VisibleUnitCount"/> units.
/// Positions are pixels from the pivot, y up. Works without a window. Main thread only.
/// </summary>
public sealed class TextGenerator
{
    private const float FitTolerance = 0.01f;

    private readonly RichTextMarkup m_markup = new();
    private readonly List<GlyphKey> m_glyphKeys = [];
    private readonly List<LineBreak> m_breaks = [];
    private readonly List<TextLine> m_lines = [];
    private LayoutUnit[] m_units = [];
    private UIVertex[] m_vertices = [];
    private TextCaret[] m_carets = [];
    private int m_vertexCount;
    private int m_caretCount;

    /// <summary>The quads of the last generation; the list may be edited in place before it is copied out.</summary>
    public Span<UIVertex> Vertices => m_vertices.AsSpan(0, m_vertexCount);

    public int VertexCount => m_vertexCount;

    /// <summary>The lines that fit, top first.</summary>
    public IReadOnlyList<TextLine> Lines => m_lines;

    public int LineCount => m_lines.Count;

    /// <summary>The caret before every unit of the text and after its last one.</summary>
    public ReadOnlySpan<TextCaret> Carets => m_carets.AsSpan(0, m_caretCount);

    /// <summary>How many units, from the start, are on lines that fit.</summary>
    public int VisibleUnitCount { get; private set; }

    /// <summary>Width of the widest line in pixels, lines that do not fit included.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines in pixels, lines that do not fit included.</summary>
    public float Height { get; private set; }

    public void Generate(string text, TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        var font = Validate(settings);
        var extents = Vector2.Max(settings.GenerationExtents, Vector2.Zero) * settings.ScaleFactor;
        Reserve(text.Length);
        var units = m_units.AsSpan(0, text.Length);

        // 1. What every unit is, and its style.
        m_markup.Apply(text, settings, units);
        // 2. Every glyph in the atlas at once, so a rebuild cannot stale coordinates read before it.
        RequestGlyphs(font, units);
        // 3. Advances and kerning.
        Measure(font, units);
        // 4. Lines.
        BreakLines(font, settings, units, extents.X, RichTextMarkup.PixelSize(settings.FontSize, settings.ScaleFactor));
        // 5. Lines that fit, their places, the quads.
        var visibleLines = CountVisibleLines(settings, extents.Y);
        PlaceLines(settings, extents, visibleLines);
        Emit(units, settings, extents, visibleLines);
    }

    private static Font Validate(TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var font = settings.Font ?? throw new ArgumentException("text generation needs a font", nameof(settings));
        if (!(settings.FontSize > 0) || !float.IsFinite(settings.FontSize))
            throw new ArgumentOutOfRangeException(nameof(settings), settings.FontSize, "the font size must be above zero");
        if (!(settings.ScaleFactor > 0) || !float.IsFinite(settings.ScaleFactor))
            throw new ArgumentOutOfRangeException(nameof(settings), settings.ScaleFactor, "the scale factor must be above zero");
        return font;
    }

    private void Reserve(int length)
    {
        if (m_units.Length < length)
            m_units = new LayoutUnit[Math.Max(length, m_units.Length * 2)];
        if (m_vertices.Length < 4 * (length + 1))
            m_vertices = new UIVertex[Math.Max(4 * (length + 1), m_vertices.Length * 2)];
        if (m_carets.Length < length + 1)
            m_carets = new TextCaret[Math.Max(length + 1, m_carets.Length * 2)];
    }

    private void RequestGlyphs(Font font, Span<LayoutUnit> units)
    {
        m_glyphKeys.Clear();
        foreach (ref readonly var unit in units)
        {
            if (unit.Kind == UnitKind.Glyph)
                m_glyphKeys.Add(new GlyphKey(unit.Codepoint, unit.PixelSize, unit.Style));
            else if (unit.Kind == UnitKind.Tab)
                m_glyphKeys.Add(new GlyphKey(' ', unit.PixelSize, unit.Style));
        }
        font.Request(m_glyphKeys);
    }

    private static void Measure(Font font, Span<LayoutUnit> units)
    {
        var previous = -1;
        for (var i = 0; i < units.Length; i++)
        {
            ref var unit = ref units[i];
            switch (unit.Kind)
            {
                case UnitKind.Glyph:
                    unit.Glyph = font.GetGlyph(new GlyphKey(unit.Codepoint, unit.PixelSize, unit.Style), out unit.GlyphIndex);
                    unit.Advance = unit.Glyph.Advance;
                    if (previous >= 0 && units[previous].PixelSize == unit.PixelSize && units[previous].Style == unit.Style)
                        unit.Kerning = font.KerningBetween(units[previous].GlyphIndex, unit.GlyphIndex, unit.PixelSize, unit.Style);
                    previous = i;
                    continue;
                case UnitKind.Tab:
                    unit.Advance = 4 * font.GetGlyph(new GlyphKey(' ', unit.PixelSize, unit.Style), out _).Advance;
                    break;
                case UnitKind.Image:
                    unit.Advance = unit.ImageWidth;
                    break;
                case UnitKind.Markup or UnitKind.Hidden:
                    // Styling tags and surrogate halves sit inside a run: kerning goes across them.
                    continue;
            }
            previous = -1;
        }
    }

    /// <summary>
    /// Fills the lines one after the other. A wrapped line ends at its last break opportunity before the
    /// unit that overflows it, or, in a word longer than the line, just before that unit.
    /// </summary>
    private void BreakLines(Font font, TextGenerationSettings settings, Span<LayoutUnit> units, float width, int basePixelSize)
    {
        m_breaks.Clear();
        var wrap = settings.HorizontalOverflow == HorizontalOverflow.Wrap;
        var start = 0;
        while (true)
        {
            var end = FillLine(units, start, wrap, width, out var wrapped);
            m_breaks.Add(MeasureLine(font, units, start, end, wrapped, basePixelSize));
            for (var i = start; i < end; i++)
                units[i].Line = m_breaks.Count - 1;
            // A text that ends in a line break has an empty last line after it.
            var endsWithLineBreak = end > start && units[end - 1].Kind == UnitKind.LineBreak;
            if (end >= units.Length && !endsWithLineBreak)
                break;
            start = end;
        }
    }

    /// <summary>Places the units of the line that begins at <paramref name="start"/>; returns where the next line begins.</summary>
    private static int FillLine(Span<LayoutUnit> units, int start, bool wrap, float width, out bool wrapped)
    {
        wrapped = false;
        var pen = 0f;
        var breakAt = -1; // the first unit of the next line, should this one wrap
        var lastInk = -1; // the last unit on the line that takes room and is not a space
        for (var i = start; i < units.Length; i++)
        {
            ref var unit = ref units[i];
            if (unit.Kind == UnitKind.LineBreak)
            {
                unit.PenX = pen;
                return i + 1;
            }
            if (!unit.TakesRoom)
            {
                unit.PenX = pen;
                continue;
            }

            var x = pen > 0 || lastInk >= 0 ? pen + unit.Kerning : pen;
            if (!unit.IsSpace && lastInk >= 0)
            {
                var opportunity = BreakBetween(units, lastInk, i);
                if (opportunity >= 0)
                    breakAt = opportunity;
                if (wrap && x + unit.Advance > width + FitTolerance)
                {
                    wrapped = true;
                    return breakAt > start ? breakAt : i;
                }
            }
            unit.PenX = x;
            pen = x + unit.Advance;
            if (!unit.IsSpace)
                lastInk = i;
        }
        return units.Length;
    }

    /// <summary>
    /// Where a line may break between two neighbouring ink units: after the spaces between them, or
    /// right after the first when their scripts allow; -1 when it may not. Tags in between go with the
    /// second, so a word and its opening tag move to the next line together.
    /// </summary>
    private static int BreakBetween(Span<LayoutUnit> units, int lastInk, int at)
    {
        for (var i = at - 1; i > lastInk; i--)
            if (units[i].IsSpace)
                return i + 1;
        var allowed = units[at].Kind == UnitKind.Glyph && units[lastInk].Kind == UnitKind.Glyph
            && LineBreakRules.CanBreakBetween(units[lastInk].Codepoint, units[at].Codepoint);
        return allowed ? lastInk + 1 : -1;
    }

    private static LineBreak MeasureLine(Font font, Span<LayoutUnit> units, int start, int end, bool wrapped, int basePixelSize)
    {
        float ascent = 0, descent = 0, gap = 0, inkMin = float.MaxValue, inkMax = float.MinValue, width = 0;
        var measured = false;
        var metrics = default(FontMetrics);
        (int Size, FontStyle Style) metricsOf = (0, FontStyle.Normal);
        for (var i = start; i < end; i++)
        {
            ref readonly var unit = ref units[i];
            if (unit.Kind is UnitKind.Markup or UnitKind.Hidden)
                continue;
            if (metricsOf != (unit.PixelSize, unit.Style))
            {
                metrics = font.GetMetrics(unit.PixelSize, unit.Style);
                metricsOf = (unit.PixelSize, unit.Style);
            }
            ascent = Math.Max(ascent, unit.Kind == UnitKind.Image ? unit.ImageHeight : metrics.Ascent);
            descent = Math.Max(descent, metrics.Descent);
            gap = Math.Max(gap, metrics.LineGap);
            measured = true;
            if (!unit.TakesRoom)
                continue;
            if (!wrapped || !unit.IsSpace)
                width = Math.Max(width, unit.PenX + unit.Advance);
            if (unit.Kind == UnitKind.Image)
            {
                inkMin = Math.Min(inkMin, unit.PenX);
                inkMax = Math.Max(inkMax, unit.PenX + unit.ImageWidth);
            }
            else if (unit.Glyph.HasInk)
            {
                inkMin = Math.Min(inkMin, MathF.Round(unit.PenX) + unit.Glyph.MinX);
                inkMax = Math.Max(inkMax, MathF.Round(unit.PenX) + unit.Glyph.MaxX);
            }
        }
        if (!measured)
            (ascent, descent, gap) = font.GetMetrics(basePixelSize);
        if (inkMin > inkMax)
            (inkMin, inkMax) = (0, width);
        return new LineBreak(start, end, ascent, descent, gap, width, inkMin, inkMax);
    }

    private int CountVisibleLines(TextGenerationSettings settings, float height)
    {
        if (settings.VerticalOverflow == VerticalOverflow.Overflow)
            return m_breaks.Count;
        var above = 0f;
        for (var i = 0; i < m_breaks.Count; i++)
        {
            if (above + m_breaks[i].Height > height + FitTolerance)
                return i;
            above += m_breaks[i].Height * settings.LineSpacing;
        }
        return m_breaks.Count;
    }

    /// <summary>Tops and baselines in the rectangle (origin at its lower-left, y up), and where each line starts.</summary>
    private void PlaceLines(TextGenerationSettings settings, Vector2 extents, int visibleLines)
    {
        Width = 0;
        for (var i = 0; i < m_breaks.Count; i++)
            Width = Math.Max(Width, m_breaks[i].Width);
        Height = StackedHeight(m_breaks.Count, settings.LineSpacing);

        var visibleHeight = StackedHeight(visibleLines, settings.LineSpacing);
        var top = ((int)settings.Alignment / 3) switch
        {
            0 => extents.Y,
            1 => (extents.Y + visibleHeight) / 2,
            _ => visibleHeight,
        };
        var breaks = CollectionsMarshal.AsSpan(m_breaks);
        foreach (ref var line in breaks)
        {
            line.Top = top;
            line.Baseline = MathF.Round(top - line.Ascent);
            var span = settings.AlignByGeometry ? line.InkMax - line.InkMin : line.Width;
            var left = ((int)settings.Alignment % 3) switch
            {
                0 => 0,
                1 => (extents.X - span) / 2,
                _ => extents.X - span,
            };
            line.Left = MathF.Round(settings.AlignByGeometry ? left - line.InkMin : left);
            top -= line.Height * settings.LineSpacing;
        }
    }

    private float StackedHeight(int lines, float spacing)
    {
        if (lines == 0)
            return 0;
        var height = m_breaks[lines - 1].Height;
        for (var i = 0; i < lines - 1; i++)
            height += m_breaks[i].Height * spacing;
        return height;
    }

    private void Emit(Span<LayoutUnit> units, TextGenerationSettings settings, Vector2 extents, int visibleLines)
    {
        var pivot = settings.Pivot * extents;
        var visibleUnits = visibleLines == m_breaks.Count ? units.Length : m_breaks[visibleLines].Start;
        VisibleUnitCount = visibleUnits;

        m_lines.Clear();
        for (var i = 0; i < visibleLines; i++)
        {
            var line = m_breaks[i];
            m_lines.Add(new TextLine(line.Start, line.Height, line.Top - pivot.Y));
        }

        for (var i = 0; i < units.Length; i++)
        {
            ref readonly var unit = ref units[i];
            var line = m_breaks[unit.Line];
            var pen = line.Left + MathF.Round(unit.PenX) - pivot.X;
            var advance = unit.TakesRoom ? unit.Advance : 0;
            m_carets[i] = new TextCaret(pen, unit.Line, advance);
            if (i < visibleUnits)
                EmitQuad(i, unit, new Vector2(pen, line.Baseline - pivot.Y));
        }

        var last = m_breaks[Math.Max(0, visibleLines - 1)];
        var caretX = visibleLines == 0 ? 0 : MathF.Round(CaretAfter(units, last));
        var caret = new Vector2(last.Left + caretX - pivot.X, last.Baseline - pivot.Y);
        m_carets[units.Length] = new TextCaret(caret.X, Math.Max(0, visibleLines - 1), 0);
        m_caretCount = units.Length + 1;
        EmptyQuad(visibleUnits, caret, settings.Colour);
        m_vertexCount = 4 * (visibleUnits + 1);
    }

    private static float CaretAfter(Span<LayoutUnit> units, LineBreak line)
    {
        if (line.End == line.Start)
            return 0;
        ref readonly var lastUnit = ref units[line.End - 1];
        return lastUnit.Kind == UnitKind.LineBreak ? lastUnit.PenX : lastUnit.PenX + (lastUnit.TakesRoom ? lastUnit.Advance : 0);
    }

    private void EmitQuad(int index, in LayoutUnit unit, Vector2 pen)
    {
        if (unit.Kind == UnitKind.Image)
        {
            Quad(index, pen.X, pen.Y + unit.ImageHeight, pen.X + unit.ImageWidth, pen.Y, Vector2.Zero, Vector2.Zero, unit.Colour);
            return;
        }
        if (unit.Kind != UnitKind.Glyph || !unit.Glyph.HasInk)
        {
            EmptyQuad(index, pen, unit.Colour);
            return;
        }
        var glyph = unit.Glyph;
        Quad(index, pen.X + glyph.MinX, pen.Y + glyph.MaxY, pen.X + glyph.MaxX, pen.Y + glyph.MinY, glyph.UvMin, glyph.UvMax, unit.Colour);
    }

    private void EmptyQuad(int index, Vector2 at, Colour32 colour) => Quad(index, at.X, at.Y, at.X, at.Y, Vector2.Zero, Vector2.Zero, colour);

    private void Quad(int index, float left, float top, float right, float bottom, Vector2 uvMin, Vector2 uvMax, Colour32 colour)
    {
        var v = m_vertices.AsSpan(4 * index, 4);
        v[0] = new UIVertex(new Vector3(left, top, 0), colour, new Vector2(uvMin.X, uvMax.Y));
        v[1] = new UIVertex(new Vector3(right, top, 0), colour, uvMax);
        v[2] = new UIVertex(new Vector3(right, bottom, 0), colour, new Vector2(uvMax.X, uvMin.Y));
        v[3] = new UIVertex(new Vector3(left, bottom, 0), colour, uvMin);
    }

    /// <summary>A line in the making: its units, metrics, width and, once placed, where it stands.</summary>
    private record struct LineBreak(int Start, int End, float Ascent, float Descent, float LineGap, float Width, float InkMin, float InkMax)
    {
        public float Height => Ascent + Descent + LineGap;
        public float Top { get; set; }
        public float Baseline { get; set; }
        public float Left { get; set; }
    }
}
