using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// A TrueType font: metrics and glyph advances at any pixel size, and one <see cref="Atlas"/> into
/// which glyphs of every size and style are rasterised when text first asks for them. Styles the
/// file has no face for are synthesised from the regular face. Main thread only.
/// </summary>
public sealed class Font : Asset
{
    public const int InitialAtlasSize = 256;
    public const int AtlasSizeLimit = 4096;

    private static Font? s_default;

    private readonly Dictionary<GlyphKey, AtlasGlyph> m_glyphs = [];
    private readonly Dictionary<FontStyle, FontFace> m_faces = [];
    private readonly List<GlyphKey> m_missing = [];
    private readonly HashSet<GlyphKey> m_missingSet = [];
    private readonly List<(GlyphKey Key, int Index, GlyphBitmap Bitmap, float Advance)> m_rasterised = [];

    /// <summary>Reads the regular face of <paramref name="data"/>, a TrueType file (the first face of a collection).</summary>
    public Font(string name, byte[] data) : this(name, data, AtlasSizeLimit)
    {
    }

    internal Font(string name, byte[] data, int atlasSizeLimit)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        m_faces[FontStyle.Normal] = new FontFace(data, name);
        var initial = Math.Min(InitialAtlasSize, atlasSizeLimit);
        Atlas = new FontAtlas(initial, initial, atlasSizeLimit);
    }

    /// <summary>
    /// Raised when a font's atlas was grown or cleared, so that every texture coordinate taken from
    /// it before is stale: text drawn with that font must be generated again.
    /// </summary>
    public static event Action<Font>? AtlasRebuilt;

    public FontAtlas Atlas { get; }

    /// <summary>
    /// DejaVu Sans, carried in the engine itself: what a text label without a font draws with, so
    /// text left without one still shows. Read on first use; its licence lies beside it in the sources.
    /// </summary>
    public static Font Default => s_default ??= ReadDefault();

    /// <summary>Uses <paramref name="data"/>, a TrueType file, for <paramref name="style"/> in place of a synthesised face.</summary>
    public void AddFace(FontStyle style, byte[] data)
    {
        if (style == FontStyle.Normal)
            throw new ArgumentException($"font '{Name}' already has its regular face", nameof(style));
        m_faces[style] = new FontFace(data, $"{Name} {style}");
        // Any styled glyph may have been synthesised from the face that now has a replacement.
        foreach (var key in m_glyphs.Keys.Where(static k => k.Style != FontStyle.Normal).ToList())
            m_glyphs.Remove(key);
    }

    public bool HasFace(FontStyle style) => m_faces.ContainsKey(style);

    /// <summary>True when the regular face draws <paramref name="codepoint"/> (not its missing-glyph box).</summary>
    public bool HasCharacter(int codepoint) => Regular.GlyphIndex(codepoint) != 0;

    public FontMetrics GetMetrics(int pixelSize, FontStyle style = FontStyle.Normal)
    {
        CheckSize(pixelSize);
        return FaceFor(style).Face.Metrics(pixelSize);
    }

    /// <summary>How far the pen moves after <paramref name="codepoint"/>, in pixels.</summary>
    public float GetAdvance(int codepoint, int pixelSize, FontStyle style = FontStyle.Normal)
    {
        CheckSize(pixelSize);
        var (face, synthesisedBold, _) = FaceFor(style);
        var advance = face.Advance(face.GlyphIndex(codepoint), pixelSize);
        return synthesisedBold ? advance + GlyphStyling.BoldWidening(pixelSize) : advance;
    }

    /// <summary>The pen adjustment between two neighbouring characters, in pixels (0 when the font has none).</summary>
    public float GetKerning(int left, int right, int pixelSize, FontStyle style = FontStyle.Normal)
    {
        CheckSize(pixelSize);
        var face = FaceFor(style).Face;
        return face.Kerning(face.GlyphIndex(left), face.GlyphIndex(right), pixelSize);
    }

    /// <summary>Rasterises every character of <paramref name="text"/> into the atlas that is not there yet.</summary>
    public void RasteriseCharacters(string text, int pixelSize, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(text);
        CheckSize(pixelSize);
        var keys = new List<GlyphKey>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var codepoint = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            keys.Add(new GlyphKey(codepoint, pixelSize, style));
        }
        Request(keys);
    }

    /// <summary>The glyph of <paramref name="codepoint"/> when it is in the atlas.</summary>
    public bool TryGetGlyph(int codepoint, int pixelSize, FontStyle style, out Glyph glyph)
    {
        if (m_glyphs.TryGetValue(new GlyphKey(codepoint, pixelSize, style), out var placed))
        {
            glyph = ToGlyph(placed);
            return true;
        }
        glyph = default;
        return false;
    }

    /// <summary>A glyph already in the atlas, with the index its face knows it by.</summary>
    internal Glyph GetGlyph(GlyphKey key, out int glyphIndex)
    {
        var placed = m_glyphs[key];
        glyphIndex = placed.GlyphIndex;
        return ToGlyph(placed);
    }

    /// <summary>Kerning between two glyphs of one style by their face's glyph indices.</summary>
    internal float KerningBetween(int leftGlyph, int rightGlyph, int pixelSize, FontStyle style) =>
        FaceFor(style).Face.Kerning(leftGlyph, rightGlyph, pixelSize);

    /// <summary>
    /// Makes sure every glyph of <paramref name="keys"/> is in the atlas at once. When they do not fit
    /// the atlas grows; at its size limit it starts over with just these glyphs. Either way
    /// <see cref="AtlasRebuilt"/> is raised once, after all of them are placed.
    /// </summary>
    internal void Request(IReadOnlyList<GlyphKey> keys)
    {
        CollectMissing(keys, static (font, key) => !font.m_glyphs.ContainsKey(key));
        if (m_missing.Count == 0)
            return;

        Rasterise(m_missing);
        var rebuilt = false;
        while (!TryPlaceAll())
        {
            rebuilt = true;
            if (Atlas.TryGrow())
                continue;
            StartOver(keys);
            if (!TryPlaceAll())
                DropWhatDoesNotFit();
            break;
        }
        m_rasterised.Clear();
        if (rebuilt)
            AtlasRebuilt?.Invoke(this);
    }

    private FontFace Regular => m_faces[FontStyle.Normal];

    private static Font ReadDefault()
    {
        using var resource = typeof(Font).Assembly.GetManifestResourceStream("Velt.Engine.DefaultFont.ttf")!;
        var data = new byte[resource.Length];
        resource.ReadExactly(data);
        return new Font("DejaVu Sans", data);
    }

    /// <summary>The face that draws <paramref name="style"/>, and which parts of the style are synthesised on it.</summary>
    private (FontFace Face, bool Bold, bool Italic) FaceFor(FontStyle style)
    {
        if (m_faces.TryGetValue(style, out var exact))
            return (exact, false, false);
        if (style == FontStyle.BoldItalic && m_faces.TryGetValue(FontStyle.Bold, out var bold))
            return (bold, false, true);
        if (style == FontStyle.BoldItalic && m_faces.TryGetValue(FontStyle.Italic, out var italic))
            return (italic, true, false);
        return (Regular, style is FontStyle.Bold or FontStyle.BoldItalic, style is FontStyle.Italic or FontStyle.BoldItalic);
    }

    private void Rasterise(List<GlyphKey> keys)
    {
        foreach (var key in keys)
        {
            var (face, bold, italic) = FaceFor(key.Style);
            var index = face.GlyphIndex(key.Codepoint);
            var bitmap = face.Rasterise(index, key.PixelSize, Atlas.SizeLimit) ?? TooLarge(key);
            var advance = face.Advance(index, key.PixelSize);
            if (bold)
            {
                var widening = GlyphStyling.BoldWidening(key.PixelSize);
                bitmap = GlyphStyling.Embolden(bitmap, widening);
                advance += widening;
            }
            if (italic)
                bitmap = GlyphStyling.Slanted(bitmap);
            m_rasterised.Add((key, index, bitmap, advance));
        }
        // Tallest first keeps the shelves of the atlas full.
        m_rasterised.Sort(static (a, b) => b.Bitmap.Height.CompareTo(a.Bitmap.Height));
    }

    /// <summary>A glyph no atlas can hold is laid out at its advance but drawn as nothing.</summary>
    private GlyphBitmap TooLarge(GlyphKey key)
    {
        Log.Warning($"font '{Name}': the glyph of U+{key.Codepoint:X4} at {key.PixelSize} pixels is larger than the {Atlas.SizeLimit}x{Atlas.SizeLimit} atlas and is not drawn");
        return GlyphBitmap.Empty;
    }

    /// <summary>Places the rasterised glyphs not placed yet; false at the first that does not fit.</summary>
    private bool TryPlaceAll()
    {
        foreach (var (key, index, bitmap, advance) in m_rasterised)
        {
            if (m_glyphs.ContainsKey(key))
                continue;
            int x = 0, y = 0;
            if (!bitmap.IsEmpty && !Atlas.TryPlace(bitmap, out x, out y))
                return false;
            m_glyphs[key] = new AtlasGlyph(index, advance, bitmap.Left, bitmap.Top, bitmap.Width, bitmap.Height, x, y);
        }
        return true;
    }

    /// <summary>Empties the atlas and rasterises what <paramref name="keys"/> needs, glyphs placed before included.</summary>
    private void StartOver(IReadOnlyList<GlyphKey> keys)
    {
        var rasterised = m_rasterised.Select(static r => r.Key).ToHashSet();
        Atlas.Clear();
        m_glyphs.Clear();
        CollectMissing(keys, (_, key) => !rasterised.Contains(key));
        Rasterise(m_missing);
    }

    private void CollectMissing(IReadOnlyList<GlyphKey> keys, Func<Font, GlyphKey, bool> isMissing)
    {
        m_missing.Clear();
        m_missingSet.Clear();
        foreach (var key in keys)
            if (isMissing(this, key) && m_missingSet.Add(key))
                m_missing.Add(key);
    }

    private void DropWhatDoesNotFit()
    {
        var dropped = 0;
        foreach (var (key, index, bitmap, advance) in m_rasterised)
        {
            if (m_glyphs.ContainsKey(key))
                continue;
            int x = 0, y = 0;
            if (bitmap.IsEmpty || Atlas.TryPlace(bitmap, out x, out y))
            {
                m_glyphs[key] = new AtlasGlyph(index, advance, bitmap.Left, bitmap.Top, bitmap.Width, bitmap.Height, x, y);
                continue;
            }
            // Laid out at its advance but drawn as nothing, so the text keeps its shape.
            m_glyphs[key] = new AtlasGlyph(index, advance, 0, 0, 0, 0, 0, 0);
            dropped++;
        }
        Log.Warning($"font '{Name}': {dropped} glyphs do not fit into a {Atlas.Width}x{Atlas.Height} atlas and are not drawn");
    }

    private Glyph ToGlyph(in AtlasGlyph placed)
    {
        if (placed.Width == 0)
            return new Glyph(placed.Advance, 0, 0, 0, 0, Vector2.Zero, Vector2.Zero);
        float width = Atlas.Width, height = Atlas.Height;
        var uvMin = new Vector2(placed.AtlasX / width, 1f - (placed.AtlasY + placed.Height) / height);
        var uvMax = new Vector2((placed.AtlasX + placed.Width) / width, 1f - placed.AtlasY / height);
        return new Glyph(placed.Advance, placed.Left, -(placed.Top + placed.Height), placed.Left + placed.Width, -placed.Top, uvMin, uvMax);
    }

    private static void CheckSize(int pixelSize)
    {
        if (pixelSize <= 0)
            throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, "a font size is at least one pixel");
    }

    /// <summary>Where a glyph sits in the atlas and how it is placed against the pen (y down).</summary>
    private readonly record struct AtlasGlyph(int GlyphIndex, float Advance, int Left, int Top, int Width, int Height, int AtlasX, int AtlasY);
}
