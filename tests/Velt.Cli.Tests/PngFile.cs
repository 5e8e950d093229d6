using Velt.Cli.Pack;

namespace Velt.Cli.Tests;

/// <summary>Plain RGBA PNG files, written by the packer's own encoder, so tests choose the size and colours of their images.</summary>
internal static class PngFile
{
    /// <summary>An image of one colour (red, green, blue, opacity).</summary>
    public static byte[] Solid(int width, int height, uint rgba)
    {
        var pixels = new byte[width * height * 4];
        for (var at = 0; at < pixels.Length; at += 4)
            (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = ((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        return PngEncoder.Encode(width, height, pixels);
    }
}
