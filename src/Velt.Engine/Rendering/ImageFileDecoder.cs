using StbImageSharp;

namespace Velt.Engine;

/// <summary>
/// Decodes PNG and JPEG files into RGBA pixels, refusing anything else and images no texture could
/// hold before the decoder allocates for them. The decoder takes its end of file to be where a seek
/// stops, so it reads through a stream that never seeks past the end (<see cref="EndBoundStream"/>):
/// a segment length that points past the end then ends the file instead of looping for ever.
/// </summary>
internal static class ImageFileDecoder
{
    /// <summary>The widest and tallest texture; larger ones cannot be uploaded anyway.</summary>
    public const int SizeLimit = 16384;

    /// <summary>Pixels of one image (256 MB decoded): a few header bytes must not buy more memory than that.</summary>
    public const long PixelLimit = 8192L * 8192;

    /// <summary>The most a deflate stream expands, so a PNG's pixel data is never smaller than its size over this.</summary>
    private const long DeflateExpansion = 1032;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    public static ImageResult Decode(ArraySegment<byte> file, string name)
    {
        if (!IsPng(file) && !file.AsSpan().StartsWith(JpegSignature))
            throw Invalid(name, "not a readable PNG or JPEG image");
        if (IsPng(file))
            CheckChunks(file, name);
        using var stream = new EndBoundStream(file);
        try
        {
            var info = ImageInfo.FromStream(stream) ?? throw Invalid(name, "not a readable PNG or JPEG image");
            if (info.Width > SizeLimit || info.Height > SizeLimit || (long)info.Width * info.Height > PixelLimit)
                throw Invalid(name, $"{info.Width} x {info.Height} is larger than a texture may be: {SizeLimit} a side and {PixelLimit} pixels in all");
            if (IsPng(file) && RowBytes(info) * info.Height > DeflateExpansion * file.Count)
                throw Invalid(name, $"{info.Width} x {info.Height} pixels cannot come from a file of {file.Count} bytes");
            stream.Position = 0;
            return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException))
        {
            throw Invalid(name, $"not a readable PNG or JPEG image ({e.Message})", e);
        }
    }

    /// <summary>The decoder sizes its buffers by chunk lengths as stored, so each must lie inside the file.</summary>
    private static void CheckChunks(ArraySegment<byte> file, string name)
    {
        var bytes = file.AsSpan();
        for (long at = PngSignature.Length; at < bytes.Length;)
        {
            if (at + 12 > bytes.Length)
                throw Invalid(name, "the PNG file ends inside a chunk");
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes[(int)at..]);
            if (at + 12 + length > bytes.Length)
                throw Invalid(name, $"a PNG chunk of {length} bytes runs past the end of the file");
            if (bytes.Slice((int)at + 4, 4).SequenceEqual("IEND"u8))
                return;
            at += 12 + length;
        }
    }

    private static bool IsPng(ArraySegment<byte> file) => file.AsSpan().StartsWith(PngSignature);

    /// <summary>A PNG row before compression: its filter byte and its pixels at the file's own depth.</summary>
    private static long RowBytes(ImageInfo info) => 1 + ((long)info.Width * (int)info.ColorComponents * info.BitsPerChannel + 7) / 8;

    private static InvalidDataException Invalid(string name, string why, Exception? inner = null) =>
        new($"texture {name}: {why}", inner);
}
