using System.Buffers.Binary;
using System.Text;

namespace Velt.Engine.Tests;

/// <summary>
/// A committed font with a few bytes changed, the way a damaged or hostile update brings it: each
/// case names the fault, and the test says what the engine must do with it.
/// </summary>
internal static class DamagedFonts
{
    /// <summary>Each fault applied to a copy of <paramref name="font"/>, a TrueType file.</summary>
    public static byte[] Make(byte[] font, string fault)
    {
        var damaged = (byte[])font.Clone();
        Faults[fault](damaged);
        return damaged;
    }

    private static readonly Dictionary<string, Action<byte[]>> Faults = new()
    {
        // The subtable count of the character map far beyond its records.
        ["cmap count"] = f => WriteUInt16(f, TableStart(f, "cmap") + 2, 0xFFFF),
        // Every subtable offset of the character map pointing out of the file.
        ["cmap offsets"] = f =>
        {
            var cmap = TableStart(f, "cmap");
            for (var i = 0; i < ReadUInt16(f, cmap + 2); i++)
                WriteUInt32(f, cmap + 4 + 8 * i + 4, 0x7FFFFF00);
        },
        // The glyph offsets table moved by a few bytes: glyphs start in the middle of others.
        ["loca moved"] = f => WriteUInt32(f, DirectoryEntry(f, "loca") + 8, (uint)TableStart(f, "loca") + 6),
        // The first composite glyph's first part set to the glyph itself.
        ["composite made of itself"] = f =>
        {
            var (glyph, at) = FirstComposite(f);
            WriteUInt16(f, at + 12, (ushort)glyph);
        },
        ["unitsPerEm 1"] = f => WriteUInt16(f, TableStart(f, "head") + 18, 1),
        // Allowed, but every glyph comes out 128 times its size.
        ["unitsPerEm 16"] = f => WriteUInt16(f, TableStart(f, "head") + 18, 16),
        // Every character map subtable marked as some other platform's.
        ["no Unicode cmap"] = f =>
        {
            var cmap = TableStart(f, "cmap");
            for (var i = 0; i < ReadUInt16(f, cmap + 2); i++)
                WriteUInt16(f, cmap + 4 + 8 * i, 2);
        },
    };

    private static (int Glyph, int At) FirstComposite(byte[] font)
    {
        var loca = TableStart(font, "loca");
        var glyf = TableStart(font, "glyf");
        var longOffsets = ReadUInt16(font, TableStart(font, "head") + 50) == 1;
        for (var glyph = 0; ; glyph++)
        {
            var start = glyf + (longOffsets ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + 4 * glyph)) : 2 * ReadUInt16(font, loca + 2 * glyph));
            var end = glyf + (longOffsets ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + 4 * glyph + 4)) : 2 * ReadUInt16(font, loca + 2 * glyph + 2));
            if (end > start && (short)ReadUInt16(font, start) < 0)
                return (glyph, start);
        }
    }

    private static int DirectoryEntry(byte[] font, string tag)
    {
        for (var i = 0; i < ReadUInt16(font, 4); i++)
            if (Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag)
                return 12 + 16 * i;
        throw new ArgumentException($"the font has no '{tag}' table");
    }

    private static int TableStart(byte[] font, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(DirectoryEntry(font, tag) + 8));

    private static int ReadUInt16(byte[] font, int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));

    private static void WriteUInt16(byte[] font, int at, ushort value) => BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at), value);

    private static void WriteUInt32(byte[] font, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(at), value);
}
