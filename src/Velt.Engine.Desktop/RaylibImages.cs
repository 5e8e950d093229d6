using Raylib_cs;

namespace Velt.Engine.Desktop;

/// <summary>Lends an engine texture's pixels to Raylib as an image, for the length of one call.</summary>
internal static class RaylibImages
{
    public static unsafe T With<T>(Texture texture, Func<Raylib_cs.Image, T> use)
    {
        fixed (byte* pixels = texture.Pixels)
            return use(new Raylib_cs.Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
    }
}
