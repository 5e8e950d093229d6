namespace Velt.Engine;

/// <summary>The face of a font that text is drawn with.</summary>
public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldItalic,
}
