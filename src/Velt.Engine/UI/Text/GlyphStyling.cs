namespace Velt.Engine;

/// <summary>
/// Bold and italic drawn from a regular face when the font has no such face: bold widens every
/// stroke to the right, italic slants the rows, both on the rasterised bitmap.
/// </summary>
internal static class GlyphStyling
{
    /// <summary>Horizontal slant of synthesised italics: x moves this much per pixel above the baseline.</summary>
    public const float Slant = 0.2f;

    /// <summary>How many pixels synthesised bold widens strokes (and the advance) at a pixel size.</summary>
    public static int BoldWidening(int pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize / 16f));

    public static GlyphBitmap Embolden(GlyphBitmap source, int widening)
    {
        if (source.IsEmpty)
            return source;
        var width = source.Width + widening;
        var pixels = new byte[width * source.Height];
        for (var y = 0; y < source.Height; y++)
        {
            var row = source.Pixels.AsSpan(y * source.Width, source.Width);
            var output = pixels.AsSpan(y * width, width);
            for (var x = 0; x < width; x++)
            {
                byte coverage = 0;
                for (var from = Math.Max(0, x - widening); from <= Math.Min(x, source.Width - 1); from++)
                    coverage = Math.Max(coverage, row[from]);
                output[x] = coverage;
            }
        }
        return source with { Pixels = pixels, Width = width };
    }

    public static GlyphBitmap Slanted(GlyphBitmap source)
    {
        if (source.IsEmpty)
            return source;
        // A row's shift follows its height above the baseline, measured at the row's middle.
        var topShift = -(source.Top + 0.5f) * Slant;
        var bottomShift = -(source.Top + source.Height - 0.5f) * Slant;
        var minShift = (int)MathF.Floor(bottomShift);
        var width = source.Width + (int)MathF.Ceiling(topShift) - minShift + 1;
        var pixels = new byte[width * source.Height];
        for (var y = 0; y < source.Height; y++)
        {
            var shift = -(source.Top + y + 0.5f) * Slant - minShift;
            var whole = (int)MathF.Floor(shift);
            var part = shift - whole;
            var row = source.Pixels.AsSpan(y * source.Width, source.Width);
            var output = pixels.AsSpan(y * width, width);
            for (var x = 0; x < width; x++)
            {
                // Output pixel x covers source x - shift: blend the two source pixels it straddles.
                var left = x - whole - 1;
                var right = x - whole;
                var value = At(row, left) * part + At(row, right) * (1 - part);
                output[x] = (byte)MathF.Min(255f, value + 0.5f);
            }
        }
        return source with { Pixels = pixels, Width = width, Left = source.Left + minShift };
    }

    private static float At(ReadOnlySpan<byte> row, int x) => x >= 0 && x < row.Length ? row[x] : 0f;
}
