using System.Buffers.Binary;

namespace Velt.Engine.Tests.Assets;

/// <summary>Ogg page checksums, so a test can change a page's content and still have the decoder read the page.</summary>
internal static class OggPages
{
    private const int ChecksumAt = 22;

    private static readonly uint[] s_table = Enumerable.Range(0, 256).Select(i =>
    {
        var r = (uint)i << 24;
        for (var bit = 0; bit < 8; bit++)
            r = (r & 0x80000000) != 0 ? r << 1 ^ 0x04C11DB7 : r << 1;
        return r;
    }).ToArray();

    /// <summary>Writes the checksum of the page that starts at <paramref name="page"/> again.</summary>
    public static void Reseal(byte[] file, int page)
    {
        var segments = file[page + 26];
        var length = 27 + segments;
        for (var i = 0; i < segments; i++)
            length += file[page + 27 + i];
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(page + ChecksumAt), 0);
        var crc = 0u;
        foreach (var b in file.AsSpan(page, length))
            crc = crc << 8 ^ s_table[(crc >> 24) ^ b];
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(page + ChecksumAt), crc);
    }
}
