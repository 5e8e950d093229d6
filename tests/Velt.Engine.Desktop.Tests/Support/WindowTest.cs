namespace Velt.Engine.Desktop.Tests;

/// <summary>A fresh engine in a real 320 x 240 window; skipped only where no window can open.</summary>
public abstract class WindowTest : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;
    public const string Title = "Velt test";

    private DesktopWindow? m_window;

    protected WindowTest()
    {
        EngineLoop.Reset();
    }

    /// <summary>The window, opened on first use (tests that need none never open it).</summary>
    protected DesktopWindow Window => m_window ??= OpenOrSkip(Settings);

    protected virtual WindowSettings Settings => new(Title, Width, Height) { Resizable = false, Sound = false };

    /// <summary>Runs frames until <paramref name="condition"/> holds; X events take a round trip or two to arrive.</summary>
    protected void FramesUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < 120; i++)
        {
            Assert.True(Window.RunFrame(), "the window closed");
            if (condition())
                return;
        }
        Assert.Fail($"after 120 frames: {what}");
    }

    public void Dispose()
    {
        m_window?.Dispose();
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }

    private static DesktopWindow OpenOrSkip(WindowSettings settings)
    {
        try
        {
            var window = DesktopWindow.Open(settings);
            // Frames must run whether or not the test window has the focus.
            App.RunInBackground = true;
            return window;
        }
        catch (DisplayUnavailableException e)
        {
            Skip.If(true, e.Message);
            throw;
        }
    }
}
