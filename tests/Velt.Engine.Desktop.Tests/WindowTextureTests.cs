/*
 * Draws overlay images in a window, then judges the result by captured pixels and by how many
 * textures the window holds uploaded. The tests build a scene through the inherited helpers, run
 * frames, and compare the count before and after a change. A count only means something once a
 * frame has drawn the texture, so each one is read after a frame has run.
 */
using System.Numerics;

namespace Velt.Engine.Desktop.Tests;

public sealed class WindowTextureTests : WindowTest
{
    private static Colour32 Centre(Texture picture) => picture.GetPixel(Width / 2, Height / 2);

    [SkippableFact]
    public void A_texture_whose_pixels_change_is_uploaded_again_in_place()
    {
        var texture = new Texture(2, 2, Fill(4, 255, 0, 0), "changing");
        var canvas = Scene.OverlayCanvas();
        Scene.Image("Changing", canvas.Transform, new Vector2(100, 100), Vector2.Zero, texture);
        Assert.Equal(new Colour32(255, 0, 0, 255), Centre(Window.RunFramesAndCapture(1)));
        // Taken after the first drawn frame, so a changed texture uploaded as a second one, and
        // not into the first, would make the count below differ.
        var uploaded = UploadedTextures();

        texture.SetPixels(Fill(4, 0, 255, 0));

        Assert.Equal(new Colour32(0, 255, 0, 255), Centre(Window.RunFramesAndCapture(1)));
        Assert.Equal(uploaded, UploadedTextures());
    }

    [SkippableFact]
    public void A_texture_no_longer_drawn_is_freed_after_a_while()
    {
        App.TargetFrameRate = 0;
        var canvas = Scene.OverlayCanvas();
        var image = Scene.Image("Gone", canvas.Transform, new Vector2(10, 10), Vector2.Zero, new Texture(1, 1, Fill(1, 9, 9, 9), "gone"));
        Window.RunFrame();
        var withImage = UploadedTextures();
        image.SceneObject.Destroy();

        // Freeing is delayed, so many frames must pass after the image is destroyed before the
        // count can drop by one.
        for (var i = 0; i < 700; i++)
            Window.RunFrame();

        Assert.Equal(withImage - 1, UploadedTextures());
    }

    [SkippableFact]
    public void Thousands_of_quads_in_one_batch_all_arrive_in_order()
    {
        const int columns = 40, rows = 30, cell = 8;
        var canvas = Scene.OverlayCanvas();
        for (var row = 0; row < rows; row++)
            for (var column = 0; column < columns; column++)
            {
                // Positions count from the canvas centre: column 0 has its centre at 4 - Width /
                // 2, which is picture column 4. The grid spans 40 * 8 = 320 by 30 * 8 = 240, and
                // the cover below lands exactly on the last cell only when the window has that
                // size.
                var centre = new Vector2((column + 0.5f) * cell - Width / 2f, (row + 0.5f) * cell - Height / 2f);
                Scene.Image($"Cell {column},{row}", canvas.Transform, new Vector2(cell, cell), centre, colour: CellColour(column, row));
            }
        // The last cell is covered by one drawn after it.
        Scene.Image("Cover", canvas.Transform, new Vector2(cell, cell), new Vector2(Width / 2f - cell / 2f, Height / 2f - cell / 2f), colour: new Colour(1, 1, 1));

        var picture = Window.RunFramesAndCapture(1);

        for (var row = 0; row < rows; row++)
            for (var column = 0; column < columns; column++)
            {
                // The last cell must show the cover's white, which proves that later quads are
                // drawn over earlier ones.
                Colour32 expected = column == columns - 1 && row == rows - 1 ? new Colour(1, 1, 1) : CellColour(column, row);
                Assert.Equal(expected, picture.GetPixel(column * cell + cell / 2, row * cell + cell / 2));
            }
    }

    /// <summary>
    /// The divisors match the 40 columns and 30 rows of the grid. Blue flips between neighbours, so
    /// a quad that is one place off shows a clearly different colour: cell (20, 15) gives (0.5,
    /// 0.5, 0).
    /// </summary>
    private static Colour CellColour(int column, int row) => new(column / 40f, row / 30f, (column + row) % 2 == 0 ? 1f : 0f);

    private int UploadedTextures() => Window.UploadedTextureCount;

    private static byte[] Fill(int pixels, byte r, byte g, byte b)
    {
        // Four bytes a pixel, in the order red, green, blue, alpha, with alpha held at 255.
        var data = new byte[pixels * 4];
        for (var i = 0; i < data.Length; i += 4)
            (data[i], data[i + 1], data[i + 2], data[i + 3]) = (r, g, b, 255);
        return data;
    }
}
