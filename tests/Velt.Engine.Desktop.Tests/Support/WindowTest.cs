using System.Diagnostics;

namespace Velt.Engine.Desktop.Tests;

/// <summary>A fresh engine in a real 320 x 240 window; skipped only where no window can open.</summary>
public abstract class WindowTest : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;
    public const string Title = "Velt test";

    private static readonly TimeSpan EventsArriveWithin = TimeSpan.FromSeconds(10);

    private DesktopWindow? m_window;

    protected WindowTest()
    {
        EngineLoop.Reset();
    }

    /// <summary>The window, opened on first use (tests that need none never open it).</summary>
    protected DesktopWindow Window => m_window ??= OpenOrSkip(Settings);

    protected virtual WindowSettings Settings => new(Title, Width, Height) { Resizable = false, Sound = false };

    /// <summary>Runs frames of the window until <paramref name="condition"/> holds.</summary>
    protected void FramesUntil(Func<bool> condition, string what) => RunFramesUntil(Window, condition, what);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds. X events take a round trip or two to arrive, and
    /// longer on a loaded machine, where 120 unpaced frames can pass before they do: the bound is a time.
    /// </summary>
    public static void RunFramesUntil(DesktopWindow window, Func<bool> condition, string what)
    {
        var started = Stopwatch.GetTimestamp();
        var frames = 0;
        while (Stopwatch.GetElapsedTime(started) < EventsArriveWithin)
        {
            Assert.True(window.RunFrame(), "the window closed");
            frames++;
            if (condition())
                return;
        }
        Assert.Fail($"after {frames} frames in {EventsArriveWithin.TotalSeconds} s: {what}");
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
