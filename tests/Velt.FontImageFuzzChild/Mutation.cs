using System.Buffers.Binary;

namespace Velt.FontImageFuzzChild;

/// <summary>
/// One to four changes to a copy of a file: a byte, a 16- or 32-bit field set to a value decoders
/// trip on, or the file cut short. In a font, changes fall inside a table picked from its directory,
/// near the table's start half of the time, where its counts and offsets are.
/// </summary>
internal static class Mutation
{
    private static readonly uint[] s_edgeValues = [0, 1, 2, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF];

    public static byte[] Apply(byte[] original, Random random, bool isFont)
    {
        var file = (byte[])original.Clone();
        var changes = random.Next(1, 5);
        for (var i = 0; i < changes && file.Length > 4; i++)
        {
            var at = isFont ? InsideATable(file, random) : random.Next(file.Length);
            at = Math.Min(at, file.Length - 4);
            switch (random.Next(10))
            {
                case < 4:
                    file[at] = (byte)random.Next(256);
                    break;
                case < 6:
                    BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(at), (ushort)Edge(random));
                    break;
                case < 8:
                    BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at), Edge(random));
                    break;
                case 8:
                    file[at] ^= (byte)(1 << random.Next(8));
                    break;
                default:
                    file = file[..random.Next(4, file.Length)];
                    break;
            }
        }
        return file;
    }

    private static uint Edge(Random random) =>
        random.Next(3) == 0 ? (uint)random.Next() : s_edgeValues[random.Next(s_edgeValues.Length)];

    private static int InsideATable(byte[] font, Random random)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var entry = 12 + 16 * random.Next(tables + 1);
        if (tables == 0 || entry + 16 > font.Length || random.Next(tables + 1) == 0)
            return random.Next(Math.Min(font.Length, 12 + 16 * tables));
        var start = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 8)), (uint)font.Length - 1);
        var length = (int)Math.Clamp(BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 12)), 1, (uint)(font.Length - start));
        return start + random.Next(random.Next(2) == 0 ? Math.Min(length, 256) : length);
    }
}
