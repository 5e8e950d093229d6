using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using SkiaSharp;
using StbTrueTypeSharp;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// The engine's checked readers against a native library hardened for hostile input, doing the same
/// work in each pair, with the first of each pair as its baseline:
/// - "font load": DejaVu Sans (760 KB, 6,253 glyphs) read by the engine with its full check, against the
///   font reader alone on the unchecked file (what the check costs), against the native library's typeface;
/// - "glyphs": the 95 printable ASCII characters rasterised at 32 pixels into coverage bitmaps, on a
///   fresh font each time (engine: Font.RasteriseCharacters; native: each glyph drawn into an 8-bit bitmap);
/// - "png" and "jpeg": a 512 x 512 picture (gradients and noise, made and encoded at setup) decoded to RGBA.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DecoderChoice
{
    private const int GlyphSize = 32;
    private static readonly string s_ascii = new(Enumerable.Range(32, 95).Select(c => (char)c).ToArray());

    private byte[] m_font = [];
    private byte[] m_png = [];
    private byte[] m_jpeg = [];

    [GlobalSetup]
    public void Setup()
    {
        m_font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "DejaVuSans.ttf"));
        using var picture = Picture(512);
        using var image = SKImage.FromBitmap(picture);
        m_png = image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
        m_jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 90).ToArray();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("font load")]
    public Font FontLoadChecked() => new("bench", m_font);

    [Benchmark, BenchmarkCategory("font load")]
    public int FontLoadReaderAlone()
    {
        using var info = StbTrueType.CreateFont(m_font, 0);
        return info.numGlyphs;
    }

    [Benchmark, BenchmarkCategory("font load")]
    public SKTypeface FontLoadNative()
    {
        using var data = SKData.CreateCopy(m_font);
        return SKTypeface.FromData(data);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("glyphs")]
    public int GlyphsEngine()
    {
        var font = new Font("bench", m_font);
        font.RasteriseCharacters(s_ascii, GlyphSize);
        return font.Atlas.Version;
    }

    [Benchmark, BenchmarkCategory("glyphs")]
    public int GlyphsNative()
    {
        using var data = SKData.CreateCopy(m_font);
        using var typeface = SKTypeface.FromData(data);
        using var font = new SKFont(typeface, GlyphSize) { Edging = SKFontEdging.Antialias };
        using var paint = new SKPaint { Color = SKColors.White };
        var ink = 0;
        foreach (var glyph in font.GetGlyphs(s_ascii))
        {
            using var path = font.GetGlyphPath(glyph);
            var box = path.Bounds;
            var width = (int)Math.Ceiling(box.Width) + 2;
            var height = (int)Math.Ceiling(box.Height) + 2;
            using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8));
            using var canvas = new SKCanvas(bitmap);
            canvas.Translate(1 - box.Left, 1 - box.Top);
            canvas.DrawPath(path, paint);
            ink += bitmap.ByteCount;
        }
        return ink;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("png")]
    public Texture PngEngine() => Texture.Decode(m_png);

    [Benchmark, BenchmarkCategory("png")]
    public SKBitmap PngNative() => DecodeNative(m_png);

    [Benchmark(Baseline = true), BenchmarkCategory("jpeg")]
    public Texture JpegEngine() => Texture.Decode(m_jpeg);

    [Benchmark, BenchmarkCategory("jpeg")]
    public SKBitmap JpegNative() => DecodeNative(m_jpeg);

    private static SKBitmap DecodeNative(byte[] file)
    {
        using var codec = SKCodec.Create(new MemoryStream(file));
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        return SKBitmap.Decode(codec, info);
    }

    private static SKBitmap Picture(int size)
    {
        var bitmap = new SKBitmap(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var random = new Random(7);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)x, (byte)y, (byte)((x ^ y) + random.Next(16)), 255));
        return bitmap;
    }
}
