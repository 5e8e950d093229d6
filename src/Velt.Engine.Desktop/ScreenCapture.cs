using Raylib_cs;

namespace Velt.Engine.Desktop;

/// <summary>Reads what was drawn this frame, before the buffers swap, as an engine texture (rows from the top).</summary>
internal static class ScreenCapture
{
    public static unsafe Texture Read()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new Texture(image.Width, image.Height, pixels, "Screenshot");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
