using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// How a <see cref="TextGenerator"/> lays text out. Sizes are in layout units; the generator works in
/// pixels, <see cref="ScaleFactor"/> pixels a unit, so glyphs are rasterised at the size they are shown.
/// </summary>
public sealed class TextGenerationSettings
{
    public Font? Font { get; set; }

    /// <summary>Em size of the text; rich text's size tags override it for their span.</summary>
    public float FontSize { get; set; } = 14f;

    public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    /// <summary>Colour of every glyph outside colour tags; its opacity also fades coloured spans.</summary>
    public Colour32 Colour { get; set; } = Colour32.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Distance between lines as a multiple of their height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public HorizontalOverflow HorizontalOverflow { get; set; } = HorizontalOverflow.Wrap;

    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Truncate;

    /// <summary>Interpret colour, size, bold, italic and image tags; off, every character is drawn.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Align lines by the ink of their glyphs rather than by their advances.</summary>
    public bool AlignByGeometry { get; set; }

    /// <summary>Size of the rectangle the text is laid out in, in layout units.</summary>
    public Vector2 GenerationExtents { get; set; }

    /// <summary>The point of the rectangle that positions are given from, (0, 0) lower-left to (1, 1) upper-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pixels per layout unit.</summary>
    public float ScaleFactor { get; set; } = 1f;
}
