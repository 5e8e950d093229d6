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

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    public static ImageResult Decode(ArraySegment<byte> file, string name)
    {
        if (!file.AsSpan().StartsWith(PngSignature) && !file.AsSpan().StartsWith(JpegSignature))
            throw Invalid(name, "not a readable PNG or JPEG image");
        using var stream = new EndBoundStream(file);
        try
        {
            var info = ImageInfo.FromStream(stream) ?? throw Invalid(name, "not a readable PNG or JPEG image");
            if (info.Width > SizeLimit || info.Height > SizeLimit)
                throw Invalid(name, $"{info.Width} x {info.Height} is larger than the largest texture, {SizeLimit} x {SizeLimit}");
            stream.Position = 0;
            return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException))
        {
            throw Invalid(name, $"not a readable PNG or JPEG image ({e.Message})", e);
        }
    }

    private static InvalidDataException Invalid(string name, string why, Exception? inner = null) =>
        new($"texture {name}: {why}", inner);
}
