using Raylib_cs;

namespace Velt.Engine.Desktop;

/// <summary>The window's part of each frame: input fed at its start, the frame's draw list drawn near its end.</summary>
internal sealed class RaylibBackend : IFrameBackend, IDisposable
{
    private const int FramesBetweenSweeps = 60;

    private readonly DrawListRenderer m_renderer = new();
    private readonly InputReader m_input = new();
    private int m_framesDrawn;

    /// <summary>Set to have the next drawn frame read back into <see cref="Captured"/>.</summary>
    public bool CaptureNext { get; set; }

    public Texture? Captured { get; private set; }

    public GpuTextures Textures => m_renderer.Textures;

    public void PollInput() => m_input.Feed(Raylib.GetScreenHeight());

    public void Draw()
    {
        Raylib.BeginDrawing();
        Colour32 background = DrawList.Current.Background;
        Raylib.ClearBackground(new Color(background.R, background.G, background.B, (byte)255));
        m_renderer.Draw(DrawList.Current, Raylib.GetScreenHeight(), m_framesDrawn);
        if (CaptureNext)
        {
            Captured = ScreenCapture.Read();
            CaptureNext = false;
        }
        Raylib.EndDrawing();
        m_framesDrawn++;
        if (m_framesDrawn % FramesBetweenSweeps == 0)
            m_renderer.Textures.FreeUnused(m_framesDrawn);
    }

    public void Dispose()
    {
        m_renderer.Dispose();
        m_input.Dispose();
    }
}
