/*
 * Checks what a Font reads from its file: metrics, advances, kerning, character coverage, and the
 * file kinds it accepts or refuses. Expected values are written in the font's own units and
 * multiplied by DejaVuUnit, so they can be compared with the file directly. The collection test
 * wraps the Latin font by hand in AsCollection and expects the same numbers as from the plain
 * file.
 */
using System.Buffers.Binary;

namespace Velt.Engine.Tests;

public sealed class FontTests : EngineTest
{
    // DejaVu Sans has 2048 units an em: at 32 pixels one unit is 1/64 pixel.
    private const float DejaVuUnit = 32f / 2048f;

    [Fact]
    public void Metrics_and_advances_come_from_the_font_file_at_the_pixel_size()
    {
        var font = TestFonts.Latin();

        var metrics = font.GetMetrics(32);
        Assert.Equal(1901 * DejaVuUnit, metrics.Ascent, 3);
        Assert.Equal(483 * DejaVuUnit, metrics.Descent, 3);
        Assert.Equal(0, metrics.LineGap);
        // Descent is a positive distance, so with no line gap the height is a plain sum: 2384
        // units / 64 = 37.25 pixels.
        Assert.Equal((1901 + 483) * DejaVuUnit, metrics.LineHeight, 3);
        Assert.Equal(1401 * DejaVuUnit, font.GetAdvance('A', 32), 3);
        Assert.Equal(2025 * DejaVuUnit, font.GetAdvance('W', 32), 3);
        // Advances scale with the size and are not rounded to whole pixels: 'W' is about 31.64 at
        // 32 pixels and 15.82 at 16.
        Assert.Equal(font.GetAdvance('W', 32) / 2, font.GetAdvance('W', 16), 3);
    }

    [Fact]
    public void Kerning_pulls_pairs_the_font_kerns_together_and_leaves_others()
    {
        var font = TestFonts.Latin();

        // Kerning is a signed addition to the advance, here about -2.05 pixels; a pair without an
        // entry gives 0.
        Assert.Equal(-131 * DejaVuUnit, font.GetKerning('A', 'V', 32), 3);
        Assert.Equal(0, font.GetKerning('A', 'B', 32));
    }

    [Fact]
    public void A_font_covers_the_characters_of_its_file_only()
    {
        var latin = TestFonts.Latin();
        var chinese = TestFonts.Chinese();

        Assert.True(latin.HasCharacter('A'));
        Assert.False(latin.HasCharacter('中'));
        Assert.True(chinese.HasCharacter('中'));
        Assert.True(chinese.HasCharacter('A'));
        // Ideographs are one em wide.
        Assert.Equal(32, chinese.GetAdvance('中', 32), 3);
    }

    [Fact]
    public void A_collection_is_read_from_its_first_face()
    {
        var collection = AsCollection(TestFonts.LatinBytes());

        var font = new Font("collection", collection);

        Assert.Equal(TestFonts.Latin().GetMetrics(32), font.GetMetrics(32));
        Assert.Equal(1401 * DejaVuUnit, font.GetAdvance('A', 32), 3);
    }

    [Fact]
    public void Files_that_are_not_TrueType_fonts_are_refused_with_the_font_name()
    {
        var latin = TestFonts.LatinBytes();
        // The first half keeps the header, but table data it refers to is cut off.
        var truncated = latin[..(latin.Length / 2)];
        // "OTTO" marks an OpenType font with CFF outlines. That is a real format the engine does
        // not support, hence NotSupportedException and not InvalidDataException.
        var postScript = "OTTO\0\0\0\0\0\0\0\0"u8.ToArray();
        // The cast wraps at 256, which gives the same meaningless bytes on every run: 0, 37, 74,
        // 111 and so on.
        var noise = Enumerable.Range(0, 64).Select(i => (byte)(i * 37)).ToArray();

        Assert.Contains("'cut' cannot be read", Assert.Throws<InvalidDataException>(() => new Font("cut", truncated)).Message);
        // These four bytes are a valid TrueType version with nothing after it, so the reader has
        // to notice the missing header.
        Assert.Contains("'short'", Assert.Throws<InvalidDataException>(() => new Font("short", [0, 1, 0, 0])).Message);
        Assert.Contains("not a TrueType font", Assert.Throws<InvalidDataException>(() => new Font("noise", noise)).Message);
        Assert.Contains("CFF", Assert.Throws<NotSupportedException>(() => new Font("cff", postScript)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => TestFonts.Latin().GetAdvance('A', 0));
    }

    /// <summary>A one-face collection around <paramref name="face"/>: a 16-byte header, then the face with its table offsets moved along.</summary>
    private static byte[] AsCollection(byte[] face)
    {
        const int Header = 16;
        var file = new byte[Header + face.Length];
        "ttcf"u8.CopyTo(file);
        // After the tag come version 1.0, a face count of 1 and the offset of that face, four
        // bytes each and big-endian, which makes up the 16 bytes of the header.
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12), Header);
        face.CopyTo(file, Header);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            // Table offsets count from the start of the file, not of the face, so each grows by
            // 16. Directory entries are 16 bytes long, start 12 bytes into the face and hold the
            // offset at byte 8; the first is at 16 + 12 + 8 = 36.
            var offset = file.AsSpan(Header + 12 + 16 * i + 8, 4);
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + Header);
        }
        return file;
    }
}
