using System.Diagnostics;
using Raylib_cs;

namespace Velt.Engine.Desktop;

/// <summary>
/// The native window the engine runs in. Each frame it follows focus and size, then runs
/// <see cref="EngineLoop.Step"/> with the real time since the last frame; that step reads the
/// window's input and draws the frame's list. Frames are paced to <see cref="App.TargetFrameRate"/>
/// and stop while the window has no focus unless <see cref="App.RunInBackground"/>. One window per
/// process, on the main thread.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    /// <summary>How long a frame waits while the window is in the background and frames do not run.</summary>
    private const double BackgroundWait = 0.1;

    private static DesktopWindow? s_open;

    private readonly RaylibBackend m_backend;
    private readonly RaylibAudioOutput? m_audio;
    private readonly Stopwatch m_sinceLastStep = new();
    private int m_appliedFrameRate = -1;
    private bool m_closeAsked;
    private bool m_disposed;

    private DesktopWindow(WindowSettings settings)
    {
        m_backend = new RaylibBackend();
        m_audio = settings.Sound ? OpenAudio() : null;
        EngineLoop.Backend = m_backend;
        FollowScreenSize();
        m_sinceLastStep.Start();
    }

    /// <summary>Whether the user (its close button) or the game (<see cref="RequestClose"/>) asked to close the window.</summary>
    public bool CloseRequested => m_closeAsked || Raylib.WindowShouldClose();

    /// <summary>Textures the window holds copies of.</summary>
    internal int UploadedTextureCount => m_backend.Textures.Count;

    /// <summary>Opens the window and makes it the engine's backend; throws <see cref="DisplayUnavailableException"/> when none can open.</summary>
    public static DesktopWindow Open(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(settings.Title);
        if (s_open != null)
            throw new InvalidOperationException("a window is already open in this process");
        if (settings.Width <= 0 || settings.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(settings), $"window {settings.Title}: {settings.Width} x {settings.Height} is not a size");
        if (OperatingSystem.IsLinux() && !X11Display.TryConnect(out var reason))
            throw new DisplayUnavailableException(reason);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (settings.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        if (settings.HighDpi)
            flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady())
            throw new DisplayUnavailableException($"window {settings.Title} could not open (no display or no graphics driver)");
        // Escape is the back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        s_open = new DesktopWindow(settings);
        return s_open;
    }

    /// <summary>Makes <see cref="Run"/> stop after the current frame, as the close button does.</summary>
    public void RequestClose() => m_closeAsked = true;

    /// <summary>Runs frames until the window is asked to close, then closes it.</summary>
    public void Run()
    {
        while (RunFrame())
        {
        }
        Dispose();
    }

    /// <summary>One frame (or, in the background, one wait); false once the window should close.</summary>
    public bool RunFrame()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (CloseRequested)
            return false;
        FollowFocus();
        FollowScreenSize();
        ApplyFrameRate();
        if (App.IsFocused || App.RunInBackground)
        {
            var delta = (float)m_sinceLastStep.Elapsed.TotalSeconds;
            m_sinceLastStep.Restart();
            EngineLoop.Step(delta);
            m_audio?.Update();
        }
        else
        {
            // Time in the background is not frame time: the next frame starts from now.
            m_backend.Draw();
            Raylib.WaitTime(BackgroundWait);
            m_sinceLastStep.Restart();
        }
        return !CloseRequested;
    }

    /// <summary>Runs <paramref name="frames"/> frames (at least one) and returns the picture the last one drew.</summary>
    public Texture RunFramesAndCapture(int frames)
    {
        if (frames < 1)
            throw new ArgumentOutOfRangeException(nameof(frames), frames, "a screenshot needs at least one frame");
        for (var i = 1; i < frames; i++)
            RunFrame();
        m_backend.CaptureNext = true;
        while (m_backend.CaptureNext)
            if (!RunFrame())
                throw new InvalidOperationException("the window closed before its screenshot was drawn");
        return m_backend.Captured!;
    }

    /// <summary>Runs <paramref name="frames"/> frames and saves what the last one drew as a PNG file at <paramref name="path"/>.</summary>
    public void SaveScreenshotAfter(int frames, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        PngFile.Write(path, RunFramesAndCapture(frames));
    }

    /// <summary>Tells the engine it quits, then frees what the window holds and closes it.</summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        EngineLoop.Quit();
        if (EngineLoop.Backend == m_backend)
            EngineLoop.Backend = null;
        if (m_audio != null)
        {
            if (Audio.Output == m_audio)
                Audio.Output = new AudioOutput();
            m_audio.Dispose();
        }
        m_backend.Dispose();
        Raylib.CloseWindow();
        s_open = null;
    }

    private static RaylibAudioOutput? OpenAudio()
    {
        if (SoundDevices.Present())
        {
            // The device's own failure report would be a second line for the same fact.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("no sound device could be opened: sound is silent, its time is still kept");
            return null;
        }
        var output = new RaylibAudioOutput();
        Audio.Output = output;
        return output;
    }

    private static void FollowFocus()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused != App.IsFocused)
            EngineLoop.Focus(focused);
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != App.IsPaused)
            EngineLoop.Pause(minimised);
    }

    private static void FollowScreenSize()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (width != Display.Width)
            Display.Width = width;
        if (height != Display.Height)
            Display.Height = height;
    }

    private void ApplyFrameRate()
    {
        var rate = Math.Max(0, App.TargetFrameRate);
        if (rate == m_appliedFrameRate)
            return;
        Raylib.SetTargetFPS(rate);
        m_appliedFrameRate = rate;
    }
}
