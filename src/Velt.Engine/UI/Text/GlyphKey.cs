namespace Velt.Engine;

/// <summary>What a glyph in the atlas is drawn for: a character at a pixel size in a style.</summary>
internal readonly record struct GlyphKey(int Codepoint, int PixelSize, FontStyle Style);
