using System.Buffers.Binary;

namespace Velt.Engine;

/// <summary>What the font reader may rely on once a file has passed <see cref="FontFileCheck"/>.</summary>
internal readonly record struct CheckedFontFile(int FaceOffset, int GlyphCount);

/// <summary>
/// Checks a font file before the reader sees it, the way browsers sanitise web fonts: the reader
/// trusts every offset, count and size it finds, so each one it will follow (table directory, header
/// tables, metrics, glyph outlines, character map, kerning) is checked here first, and a damaged or
/// foreign file is refused with a message naming what is wrong rather than read out of bounds.
/// </summary>
internal static class FontFileCheck
{
    private const uint TrueTypeVersion = 0x00010000;
    private const uint AppleTrueType = 0x74727565; // "true"
    private const uint Collection = 0x74746366; // "ttcf"
    private const uint PostScriptOutlines = 0x4F54544F; // "OTTO"

    /// <summary>The range the format allows; outside it glyphs come out absurdly large or small.</summary>
    private const int SmallestUnitsPerEm = 16;
    private const int LargestUnitsPerEm = 16384;

    private static readonly string[] s_requiredTables = ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"];

    /// <summary>Where the first face lies and how many glyphs it has; throws <see cref="InvalidDataException"/> when the file cannot be read safely.</summary>
    public static CheckedFontFile Check(byte[] data, string fontName)
    {
        ArgumentNullException.ThrowIfNull(data);
        var face = FirstFaceOffset(data, fontName);
        var tables = ReadDirectory(data, face, fontName);

        var head = tables["head"];
        head.Require(0, 54);
        var unitsPerEm = head.UInt16(18);
        if (unitsPerEm is < SmallestUnitsPerEm or > LargestUnitsPerEm)
            throw Invalid(fontName, $"its units per em, {unitsPerEm}, lie outside {SmallestUnitsPerEm} to {LargestUnitsPerEm}");
        var locaFormat = head.Int16(50);
        if (locaFormat is not (0 or 1))
            throw head.Damaged($"glyph offsets of format {locaFormat} do not exist");

        var maxp = tables["maxp"];
        var glyphCount = maxp.UInt16(4);
        if (glyphCount == 0)
            throw maxp.Damaged("the font has no glyphs");

        CheckMetrics(tables["hhea"], tables["hmtx"], glyphCount);
        GlyphOutlineCheck.Check(tables["loca"], tables["glyf"], locaFormat == 1, glyphCount);
        CharacterMapCheck.Check(tables["cmap"], fontName);
        if (tables.TryGetValue("kern", out var kern))
            KerningCheck.CheckKern(kern);
        if (tables.TryGetValue("GPOS", out var positioning))
            KerningCheck.CheckPositioning(positioning);
        return new CheckedFontFile(face, glyphCount);
    }

    internal static InvalidDataException Invalid(string fontName, string why) =>
        new($"font '{fontName}' cannot be read: {why}");

    private static int FirstFaceOffset(byte[] data, string fontName)
    {
        if (data.Length < 12)
            throw Invalid(fontName, $"{data.Length} bytes is too short for a font file");

        var face = 0;
        if (ReadTag(data, 0) == Collection)
        {
            if (ReadTag(data, 8) == 0 || data.Length < 16)
                throw Invalid(fontName, "the font collection holds no face");
            var first = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
            if (first > data.Length - 12)
                throw Invalid(fontName, "the first face of the collection lies outside the file");
            face = (int)first;
        }

        var version = ReadTag(data, face);
        if (version == PostScriptOutlines)
            throw new NotSupportedException($"font '{fontName}' has PostScript (CFF) outlines; only TrueType outlines can be read");
        if (version != TrueTypeVersion && version != AppleTrueType)
            throw Invalid(fontName, "it is not a TrueType font file");
        return face;
    }

    /// <summary>The first entry of each tag, as the reader finds them, each checked to lie inside the file.</summary>
    private static Dictionary<string, FontTable> ReadDirectory(byte[] data, int face, string fontName)
    {
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(face + 4));
        var directoryEnd = (long)face + 12 + 16L * tableCount;
        if (directoryEnd > data.Length)
            throw Invalid(fontName, "its table directory runs past the end of the file");

        var tables = new Dictionary<string, FontTable>(StringComparer.Ordinal);
        for (var i = 0; i < tableCount; i++)
        {
            var entry = face + 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, entry, 4);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(entry + 8));
            long length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(entry + 12));
            if (offset + length > data.Length)
                throw Invalid(fontName, $"its '{tag}' table lies outside the file");
            tables.TryAdd(tag, new FontTable(data, fontName, tag, (int)offset, (int)length));
        }

        foreach (var table in s_requiredTables)
            if (!tables.ContainsKey(table))
                throw Invalid(fontName, $"it has no '{table}' table");
        return tables;
    }

    /// <summary>Every glyph's advance must be readable: full entries for the first glyphs, bearings alone for the rest.</summary>
    private static void CheckMetrics(FontTable hhea, FontTable hmtx, int glyphCount)
    {
        hhea.Require(0, 36);
        var fullEntries = hhea.UInt16(34);
        if (fullEntries == 0)
            throw hhea.Damaged("it gives no glyph advances");
        hmtx.Require(0, 4L * fullEntries + 2L * Math.Max(0, glyphCount - fullEntries));
    }

    private static uint ReadTag(byte[] data, int at) =>
        at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)) : 0;
}
