namespace Velt.Engine;

/// <summary>What one UTF-16 unit of generated text is.</summary>
internal enum UnitKind : byte
{
    /// <summary>A character drawn from the font (a space too: its glyph has no ink).</summary>
    Glyph,

    /// <summary>Part of an interpreted tag: an empty quad.</summary>
    Markup,

    /// <summary>Drawn as nothing and takes no room: the second half of a surrogate pair, a control character.</summary>
    Hidden,

    LineBreak,

    Tab,

    /// <summary>The first unit of an image tag: a box of the tag's size, drawn empty.</summary>
    Image,
}

/// <summary>One UTF-16 unit through generation: its markup-given style, then its measure and place.</summary>
internal struct LayoutUnit
{
    public UnitKind Kind;
    public int Codepoint;
    public int PixelSize;
    public FontStyle Style;
    public Colour32 Colour;
    public float ImageWidth;
    public float ImageHeight;

    public Glyph Glyph;
    public int GlyphIndex;
    public float Advance;

    /// <summary>Pen adjustment against the previous glyph, applied when both are on one line.</summary>
    public float Kerning;

    /// <summary>Pen position from the start of its line, kerning applied.</summary>
    public float PenX;

    public int Line;

    public readonly bool TakesRoom => Kind is UnitKind.Glyph or UnitKind.Tab or UnitKind.Image;

    public readonly bool IsSpace => (Kind == UnitKind.Glyph && Codepoint != 0xA0 && IsWhiteSpace(Codepoint)) || Kind == UnitKind.Tab;

    private static bool IsWhiteSpace(int codepoint) => codepoint <= 0xFFFF && char.IsWhiteSpace((char)codepoint);
}
