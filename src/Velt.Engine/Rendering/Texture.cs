using System.Runtime.InteropServices;

namespace Velt.Engine;

/// <summary>
/// An image in memory: RGBA pixels, four bytes each, rows from the top as files store them. Texture
/// coordinates put (0, 0) at the lower-left pixel. A window backend uploads it and uploads it again
/// when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture : Asset
{
    private static readonly Texture s_white = new(1, 1, [255, 255, 255, 255], "White");
    private byte[] m_pixels;

    public Texture(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture {name}: {width} x {height} is not a size");
        pixels ??= new byte[width * height * 4];
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"texture {name}: {width} x {height} needs {width * height * 4} bytes, not {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Name = name;
        m_pixels = pixels;
    }

    /// <summary>One opaque white pixel: what graphics without a texture draw with.</summary>
    public static Texture White => s_white;

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows from the top, RGBA.</summary>
    public ReadOnlySpan<byte> Pixels => m_pixels;

    /// <summary>Goes up by one at every change of the pixels.</summary>
    public int Version { get; private set; }

    /// <summary>Decodes a PNG or JPEG file's bytes; no window needed.</summary>
    public static Texture Decode(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        return Decode(new ReadOnlyMemory<byte>(data), name);
    }

    /// <summary>Decodes a PNG or JPEG file's bytes where they lie, inside a bundle file say, without copying them out.</summary>
    public static Texture Decode(ReadOnlyMemory<byte> data, string name = "")
    {
        var file = MemoryMarshal.TryGetArray(data, out var segment) ? segment : new ArraySegment<byte>(data.ToArray());
        var image = ImageFileDecoder.Decode(file, name);
        return new Texture(image.Width, image.Height, image.Data, name);
    }

    public static Texture Load(string path) => Decode(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <summary>The pixel at (x, y) counted from the lower-left, as texture coordinates count.</summary>
    public Colour32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"texture {Name}: ({x}, {y}) is outside {Width} x {Height}");
        var at = ((Height - 1 - y) * Width + x) * 4;
        return new Colour32(m_pixels[at], m_pixels[at + 1], m_pixels[at + 2], m_pixels[at + 3]);
    }

    /// <summary>Replaces every pixel (rows from the top, RGBA).</summary>
    public void SetPixels(byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != m_pixels.Length)
            throw new ArgumentException($"texture {Name}: {Width} x {Height} needs {m_pixels.Length} bytes, not {pixels.Length}", nameof(pixels));
        if (this == s_white)
            throw new InvalidOperationException("the shared white texture cannot change");
        m_pixels = pixels;
        Version++;
    }

    public override string ToString() => $"{Name} ({Width} x {Height})";
}
