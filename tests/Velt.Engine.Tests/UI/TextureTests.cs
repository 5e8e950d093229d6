/*
 * Covers decoding image files into textures, refusing damaged or oversized ones, and the rules for
 * replacing pixels and cutting sprites. The decoding tests read small images from the output
 * folder, and two of them patch header fields of a valid PNG in memory, so that a single false
 * claim is what the decoder meets. Refusals are checked by exception type and often by message,
 * because the message has to name the texture at fault.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Velt.Engine.Tests.UI;

public sealed class TextureTests
{
    private static string ImagePath(string name) => Path.Combine(AppContext.BaseDirectory, "UI", "Images", name);

    [Fact]
    public void A_png_decodes_to_rgba_rows_with_the_lower_left_pixel_at_zero()
    {
        var texture = Texture.Load(ImagePath("tiny.png"));

        Assert.Equal("tiny.png", texture.Name);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Equal(4 * 2 * 4, texture.Pixels.Length);
        // the blue dot is the file's first pixel: the upper-left one
        Assert.Equal(new Colour32(0, 0, 255, 255), texture.GetPixel(0, 1));
        // Rows are stored bottom up: y 0 is the file's last row, and the file's first row ends up
        // at y 1.
        Assert.Equal(new Colour32(255, 0, 0, 255), texture.GetPixel(0, 0));
        Assert.Equal(new Colour32(255, 0, 0, 255), texture.GetPixel(3, 1));
    }

    [Fact]
    public void A_jpeg_decodes_opaque()
    {
        var texture = Texture.Decode(File.ReadAllBytes(ImagePath("green.jpg")), "green");

        Assert.Equal((8, 8), (texture.Width, texture.Height));
        var pixel = texture.GetPixel(4, 4);
        // JPEG is lossy, so the colour is checked within a margin; alpha must be exactly 255, as
        // the format carries none.
        Assert.True(pixel.G > 240 && pixel.R < 16 && pixel.B < 16, pixel.ToString());
        Assert.Equal(255, pixel.A);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    public void Bytes_that_are_no_image_fail_with_the_textures_name(byte[] data)
    {
        // The name passed in is the only clue to which asset is broken, so even an empty array has
        // to be reported with it.
        var error = Assert.Throws<InvalidDataException>(() => Texture.Decode(data, "broken.png"));
        Assert.Contains("broken.png", error.Message);
    }

    /// <summary>The committed 4 x 2 PNG (280 bytes) with its header's size changed: a few bytes that claim a lot.</summary>
    [Theory]
    [InlineData(20_000u, 2u, "20000 x 2 is larger than a texture may be")]
    [InlineData(8_192u, 8_193u, "8192 x 8193 is larger than a texture may be")]
    [InlineData(8_192u, 4_000u, "8192 x 4000 pixels cannot come from a file of 280 bytes")]
    public void A_png_that_claims_more_pixels_than_it_can_hold_is_refused_before_it_is_decoded(uint width, uint height, string problem)
    {
        var png = File.ReadAllBytes(ImagePath("tiny.png"));
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, which puts the big-endian width at 16 and the height at 20. The chunk's checksum
        // is left as it was.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), height);

        var error = Assert.Throws<InvalidDataException>(() => Texture.Decode(png, "claims.png"));

        // The cases meet different limits: 20000 x 2 is only 40,000 pixels but one side is too
        // long, while 8192 x 4000 passes the size limit and is refused because 280 bytes cannot
        // hold that many pixels.
        Assert.Contains($"texture claims.png: {problem}", error.Message);
    }

    [Fact]
    public void A_png_chunk_longer_than_the_file_is_refused_before_the_decoder_sizes_a_buffer_by_it()
    {
        var png = File.ReadAllBytes(ImagePath("tiny.png"));
        // Offset 8 is the length of the first chunk. 0xFFFFFF00 is 4294967040 unsigned but -256 as
        // a signed 32-bit number, so the expected message also shows that it is read as unsigned.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(8), 0xFFFF_FF00);

        var error = Assert.Throws<InvalidDataException>(() => Texture.Decode(png, "claims.png"));

        Assert.Contains("texture claims.png: a PNG chunk of 4294967040 bytes runs past the end of the file", error.Message);
    }

    [Fact]
    public void Pixels_change_only_as_a_whole_of_the_right_size_and_bump_the_version()
    {
        var texture = new Texture(2, 1, name: "pair");
        // Two pixels of four bytes need 8 bytes, so 4 are refused. The version is 1 after the next
        // call, which shows that a refused call does not count.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new byte[4]));

        texture.SetPixels([1, 2, 3, 4, 5, 6, 7, 8]);

        Assert.Equal(1, texture.Version);
        Assert.Equal(new Colour32(5, 6, 7, 8), texture.GetPixel(1, 0));
        // The shared white texture refuses any change, with another exception type than a wrong
        // length gets.
        Assert.Throws<InvalidOperationException>(() => Texture.White.SetPixels([0, 0, 0, 0]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(0, 3));
        Assert.Throws<ArgumentException>(() => new Texture(2, 2, new byte[3]));
    }

    [Fact]
    public void A_sprite_must_lie_within_its_texture_and_its_borders_within_it()
    {
        var texture = new Texture(64, 32, name: "sheet");
        var sprite = new Sprite(texture, new Rectangle(16, 8, 32, 16), new Vector2(0.5f), 100, new SpriteBorder(4, 2, 4, 2), "button");

        // The rectangle is divided by the texture's size: 16/64, 8/32, 32/64 and 16/32.
        Assert.Equal(new Rectangle(0.25f, 0.25f, 0.5f, 0.5f), sprite.UvRectangle);
        // 40 + 32 = 72 runs past the width of 64.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new Rectangle(40, 0, 32, 16), Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new Rectangle(0, 0, 8, 8), Vector2.Zero, 0));
        // Each border of 5 fits into the width of 8, but together they take 10, so it is the sum
        // that is checked.
        var tooWide = Assert.Throws<ArgumentOutOfRangeException>(() =>
            new Sprite(texture, new Rectangle(0, 0, 8, 8), Vector2.Zero, 100, new SpriteBorder(5, 0, 5, 0), "wide"));
        Assert.Contains("wide", tooWide.Message);
    }
}
