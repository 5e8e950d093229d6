/*
 * Builds a whole image file in memory: the signature, then header, pixel and end chunks in that
 * fixed order, each framed by Chunk. Pixel rows are compressed into a buffer of their own first,
 * because a chunk states its length ahead of its data. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Velt.Cli.Pack;

/// <summary>Writes RGBA pixels (rows from the top, as textures hold them) as a PNG file, for the images the packer makes.</summary>
internal static class PngEncoder
{
    private static readonly byte[] s_signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width} x {height} RGBA pixels are {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        var output = new MemoryStream();
        output.Write(s_signature);
        // Bytes 10 to 12 stay zero, which selects PNG's standard compression and filter methods
        // and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);
        var rows = new MemoryStream();
        // Disposing the stream writes out the last compressed bytes, so rows is complete only
        // after this block.
        using (var zlib = new ZLibStream(rows, CompressionLevel.SmallestSize, leaveOpen: true))
            for (var y = 0; y < height; y++)
            {
                zlib.WriteByte(0); // no filter
                zlib.Write(rgba.Slice(y * width * 4, width * 4));
            }
        Chunk(output, "IDAT", rows.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        // The checksum covers type and data but not the length, so those two are joined in one
        // array.
        var typeAndData = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData.AsSpan(4));
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.HashToUInt32(typeAndData));
        output.Write(word);
    }
}
