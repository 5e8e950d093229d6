/*
 * Finds the first face in a font file and refuses the file by exception unless that face's table
 * directory can be followed. FirstFaceOffset settles where the face starts, directly or through a
 * collection header, and tests its version tag. It then hands the offset to CheckTables, which
 * relies on the twelve header bytes already being known to exist. Only the position and presence
 * of tables are tested here, not their contents.
 */
using System.Buffers.Binary;

namespace Velt.Engine;

/// <summary>
/// Checks a font file's table directory before the reader sees it: the reader trusts every offset,
/// so a damaged or foreign file must be refused here with a clear message rather than read out of bounds.
/// </summary>
internal static class FontFileCheck
{
    private const uint TrueTypeVersion = 0x00010000;
    private const uint AppleTrueType = 0x74727565; // "true"
    private const uint Collection = 0x74746366; // "ttcf"
    private const uint PostScriptOutlines = 0x4F54544F; // "OTTO"

    private static readonly string[] s_requiredTables = ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"];

    /// <summary>The offset of the first face in <paramref name="data"/>; throws when the file cannot be read.</summary>
    public static int FirstFaceOffset(byte[] data, string fontName)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12)
            throw Invalid(fontName, $"{data.Length} bytes is too short for a font file");

        var face = 0;
        if (ReadTag(data, 0) == Collection)
        {
            // Bytes 8 to 11 count the faces and 12 to 15 locate the first, hence the minimum of 16
            // bytes.
            if (ReadTag(data, 8) == 0 || data.Length < 16)
                throw Invalid(fontName, "the font collection holds no face");
            face = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12)));
            // Leaves room for the face's 12-byte header, so the version and table count can be
            // read without another length test.
            if (face < 0 || face > data.Length - 12)
                throw Invalid(fontName, "the first face of the collection lies outside the file");
        }

        var version = ReadTag(data, face);
        // Tested before the general version check, which would otherwise report this format as not
        // being TrueType.
        if (version == PostScriptOutlines)
            throw new NotSupportedException($"font '{fontName}' has PostScript (CFF) outlines; only TrueType outlines can be read");
        if (version != TrueTypeVersion && version != AppleTrueType)
            throw Invalid(fontName, "it is not a TrueType font file");

        CheckTables(data, face, fontName);
        return face;
    }

    private static void CheckTables(byte[] data, int face, string fontName)
    {
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(face + 4));
        // Twelve header bytes plus 16 per table: 10 tables at face 0 end at byte 172. Once this
        // fits, every entry read in the loop does too.
        var directoryEnd = (long)face + 12 + 16L * tableCount;
        if (directoryEnd > data.Length)
            throw Invalid(fontName, "its table directory runs past the end of the file");

        var found = new HashSet<string>();
        for (var i = 0; i < tableCount; i++)
        {
            var entry = face + 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, entry, 4);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(entry + 8));
            long length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(entry + 12));
            // Offsets count from the start of the file, even within a collection, so the face
            // offset is not added. The sum is taken in 64 bits because two 32-bit values could
            // wrap round; a table ending exactly at the file's end passes.
            if (offset + length > data.Length)
                throw Invalid(fontName, $"its '{tag}' table lies outside the file");
            found.Add(tag);
        }

        foreach (var table in s_requiredTables)
            if (!found.Contains(table))
                throw Invalid(fontName, $"it has no '{table}' table");
    }

    /// <summary>
    /// Gives 0 when fewer than four bytes remain, which matches none of the known tags.
    /// </summary>
    private static uint ReadTag(byte[] data, int at) =>
        at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)) : 0;

    private static InvalidDataException Invalid(string fontName, string why) =>
        new($"font '{fontName}' cannot be read: {why}");
}
