/*
 * Checks its arguments, then has Raylib export the texture's pixels, which RaylibImages.With pins
 * only during that call.
 */
using Raylib_cs;

namespace Velt.Engine.Desktop;

/// <summary>Writes an engine texture (rows from the top) as a PNG file.</summary>
public static class PngFile
{
    public static void Write(string path, Texture texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(texture);
        // Raylib picks the format from the extension.
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"{path}: a screenshot is saved as a .png file", nameof(path));
        var written = RaylibImages.With(texture, image => Raylib.ExportImage(image, path));
        // Raylib reports failure by returning false, not by throwing.
        if (!written)
            throw new IOException($"{path}: the PNG file could not be written");
    }
}
