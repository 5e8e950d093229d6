/*
 * Checks the meshes that images build for their simple, filled and sliced forms, the sizes they
 * report for layout, and what they draw without a sprite or texture. The mesh tests set up an
 * image on an overlay canvas, run a frame so that the mesh is built, then read its vertices as
 * rounded text. Positions are relative to the image's pivot, so a centred 100 x 60 image spans
 * -50..50 and -30..30.
 */
using System.Numerics;

namespace Velt.Engine.Tests.UI;

public sealed class ImageTests : UITest
{
    // A 100 x 60 image centred on its pivot, its sprite the square (16, 0, 32, 32) of a 64 x 32 texture with
    // 8 pixel borders: texture coordinates 0.25..0.75 across and 0..1 up.
    [Theory]
    [InlineData("simple", "-50,-30 -50,30 50,30 50,-30")]
    [InlineData("aspect", "-30,-30 -30,30 30,30 30,-30")]
    [InlineData("horizontal 0.25 from 0", "-50,-30 -50,30 -25,30 -25,-30")]
    [InlineData("horizontal 0.25 from 1", "25,-30 25,30 50,30 50,-30")]
    [InlineData("vertical 0.5 from 1", "-50,0 -50,30 50,30 50,0")]
    [InlineData("radial 0.25 from 0 clockwise", "0,0 0,-30 -50,-30 -50,0")]
    [InlineData("radial 0.5 from 2 anticlockwise", "0,0 0,30 -50,30 -50,-30 0,-30")]
    [InlineData("radial 1 from 0 clockwise", "0,0 0,-30 -50,-30 -50,30 50,30 50,-30 0,-30")]
    [InlineData("radial 0 from 0 clockwise", "")]
    public void Simple_and_filled_images_cover_their_part_of_the_rectangle(string setup, string corners)
    {
        // The setup text reads as form, amount, the word "from", origin and, for radial fills,
        // direction. "simple" matches no case below and leaves the image as created. Vertices are
        // compared in the order they are written. Radial origin 0 starts at the bottom and 2 at
        // the top; a full circle has seven vertices, the last repeating the first one on the rim.
        var image = Image100x60();
        var words = setup.Split(' ');
        switch (words[0])
        {
            case "aspect":
                image.PreserveAspect = true;
                break;
            case "horizontal" or "vertical" or "radial":
                image.Type = ImageType.Filled;
                image.FillMethod = words[0] switch { "horizontal" => FillMethod.Horizontal, "vertical" => FillMethod.Vertical, _ => FillMethod.Radial360 };
                image.FillAmount = float.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture);
                image.FillOrigin = int.Parse(words[3]);
                // Linear fills give only four words and fall back to clockwise.
                image.FillClockwise = words.Length < 5 || words[4] == "clockwise";
                break;
        }

        Frame();

        Assert.Equal(corners, Positions(image.Mesh));
        // texture coordinates follow the positions linearly over the sprite's part of the texture
        foreach (var vertex in image.Mesh.Vertices)
        {
            // For a fill edge at x = -25 this gives 0.25 + 25 / 100 * 0.5 = 0.375. The formula
            // assumes a sprite stretched over the full 100 x 60, so the aspect case, drawn 60
            // wide, is left out.
            var expected = new Vector2(0.25f + (vertex.Position.X + 50) / 100 * 0.5f, (vertex.Position.Y + 30) / 60);
            if (words[0] != "aspect")
                AssertNear(expected, vertex.Uv);
        }
        // quads and fans alike: two vertices more than triangles
        Assert.Equal(image.Mesh.VertexCount == 0 ? 0 : 3 * (image.Mesh.VertexCount - 2), image.Mesh.IndexCount);
    }

    /// <summary>
    /// Each cell is a quad with its own four vertices: 9 cells give 36, and 8 without the centre
    /// give 32. At width 10 the two borders of 8 do not fit and shrink to 5 each, leaving 2 columns
    /// by 3 rows, or 24.
    /// </summary>
    [Theory]
    [InlineData(100, true, 36, "-50 -42 42 50", "-30 -22 22 30")]
    [InlineData(100, false, 32, "-50 -42 42 50", "-30 -22 22 30")]
    // narrower than both borders: they shrink together and the middle column goes
    [InlineData(10, true, 24, "-5 0 5", "-30 -22 22 30")]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle(float width, bool fillCentre, int vertices, string xs, string ys)
    {
        var image = Image100x60();
        image.RectangleTransform!.SizeDelta = new Vector2(width, 60);
        image.Type = ImageType.Sliced;
        image.FillCentre = fillCentre;

        Frame();

        Assert.Equal(vertices, image.Mesh.VertexCount);
        Assert.Equal(xs, string.Join(" ", image.Mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().Order().Select(Round)));
        Assert.Equal(ys, string.Join(" ", image.Mesh.Vertices.ToArray().Select(v => v.Position.Y).Distinct().Order().Select(Round)));
        var us = image.Mesh.Vertices.ToArray().Select(v => v.Uv.X).Distinct().Order().Select(Round);
        // Borders of 8 pixels on a 64 pixel texture put the inner edges at 0.375 and 0.625, shown
        // rounded. Shrunken borders still show their whole part of the texture, so the narrow case
        // expects the same four values.
        Assert.Equal("0.25 0.38 0.62 0.75", string.Join(" ", us));
    }

    [Fact]
    public void The_natural_size_comes_from_the_sprite_and_the_canvas_reference_pixels()
    {
        var image = Image100x60();
        image.Canvas!.ReferencePixelsPerUnit = 50;

        image.SetNativeSize();

        // 32 pixels at 100 per unit, times the canvas's 50, make 16.
        Assert.Equal(new Vector2(16, 16), image.RectangleTransform!.Size);
        Assert.Equal(16, image.PreferredWidth);
        image.Type = ImageType.Sliced;
        // A sliced image needs at least its two borders: (8 + 8) / 100 * 50 = 8.
        Assert.Equal(8, image.MinWidth);
    }

    [Fact]
    public void A_raw_image_shows_its_part_of_the_texture_and_an_image_without_sprite_is_white()
    {
        var canvas = OverlayCanvas();
        var raw = Add<RawImage>("Raw", canvas.Transform, new Vector2(10, 10));
        raw.UvRectangle = new Rectangle(0.5f, 0, 2, 1);
        var plain = Add<Image>("Plain", canvas.Transform, new Vector2(10, 10));
        plain.Colour = new Colour(1, 0, 0, 0.5f);

        Frame();

        // Vertex 2 is the upper right corner, at 0.5 + 2 across and 0 + 1 up. Coordinates beyond 1
        // are kept as they are.
        Assert.Equal(new Vector2(2.5f, 1), raw.Mesh.GetVertex(2).Uv);
        Assert.Same(Texture.White, raw.MainTexture);
        Assert.Same(Texture.White, plain.MainTexture);
        // Half opacity is 127.5 of 255 and rounds up to 128.
        Assert.Equal(new Colour32(255, 0, 0, 128), plain.Mesh.GetVertex(0).Colour);
    }

    private static Image Image100x60()
    {
        var canvas = OverlayCanvas();
        var image = Add<Image>("Image", canvas.Transform, new Vector2(100, 60));
        image.Sprite = new Sprite(new Texture(64, 32, name: "sheet"), new Rectangle(16, 0, 32, 32), new Vector2(0.5f), 100, new SpriteBorder(8, 8, 8, 8));
        return image;
    }

    private static string Positions(VertexBufferBuilder mesh) =>
        string.Join(" ", mesh.Vertices.ToArray().Select(v => $"{Round(v.Position.X)},{Round(v.Position.Y)}"));
}
