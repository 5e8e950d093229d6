/*
 * Follows a desktop window from opening to closing: frames and time, size, focus, quitting,
 * screenshots, and the errors for a second window or an unreachable display. Reading Window
 * provides the open window, and disposing it or letting Run finish ends the engine's life. Three
 * small behaviours placed in the scene record what the engine tells its objects, and one of them
 * asks for the close that ends Run.
 */
using System.Numerics;
using Raylib_cs;

namespace Velt.Engine.Desktop.Tests;

public sealed class WindowLifeTests : WindowTest
{
    [SkippableFact]
    public void Frames_run_the_engine_with_real_time_and_the_screen_size_follows_the_window()
    {
        var window = Window;
        Assert.Equal((Width, Height), (Display.Width, Display.Height));
        for (var i = 0; i < 3; i++)
            Assert.True(window.RunFrame());
        Assert.Equal(3, Clock.FrameCount);
        Assert.True(Clock.UnscaledTime > 0);

        // The size is changed through Raylib and not through the engine, so the next frame has to
        // notice it by itself.
        Raylib.SetWindowSize(400, 300);
        window.RunFrame();
        Assert.Equal((400, 300), (Display.Width, Display.Height));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Focus_changes_reach_the_engine_and_frames_stop_in_the_background_unless_asked_not_to(bool runInBackground)
    {
        var window = Window;
        var watcher = new SceneObject("Watcher").AddComponent<FocusWatcher>();
        XInput.FocusWindow(Title);
        RunFramesUntil(window, () => App.IsFocused, "the window has the focus");
        // Gaining the first focus may already have been recorded; clearing the list leaves just
        // the loss and the return to compare.
        watcher.Changes.Clear();
        App.RunInBackground = runInBackground;

        XInput.FocusRoot();
        RunFramesUntil(window, () => !App.IsFocused, "the window lost the focus");
        var frames = Clock.FrameCount;
        for (var i = 0; i < 3; i++)
            window.RunFrame();
        // If the engine stood at frame 10, three more calls leave it at 10, or take it to 13 when
        // it may run in the background.
        Assert.Equal(runInBackground ? frames + 3 : frames, Clock.FrameCount);

        XInput.FocusWindow(Title);
        // RunFrame must keep polling the window even while engine frames are stopped, or the
        // returning focus would never be seen.
        RunFramesUntil(window, () => App.IsFocused, "the window has the focus again");
        Assert.Equal([false, true], watcher.Changes);
    }

    [SkippableFact]
    public void Closing_the_window_quits_the_engine_and_leaves_it_headless()
    {
        var window = Window;
        var quitter = new SceneObject("Quitter").AddComponent<QuitWatcher>();
        window.RunFrame();

        window.Dispose();

        Assert.True(quitter.Quit);
        Assert.True(App.IsQuitting);
        Assert.Null(EngineLoop.Backend);
        Assert.Throws<ObjectDisposedException>(() => window.RunFrame());
    }

    [SkippableFact]
    public void Run_runs_frames_until_a_close_is_requested_then_closes()
    {
        var window = Window;
        var closer = new SceneObject("Closer").AddComponent<CloseAfterFrames>();
        // The behaviour uses its window in the third frame without a null check, so it must be set
        // before Run.
        closer.Window = window;
        var quitter = new SceneObject("Quitter").AddComponent<QuitWatcher>();

        window.Run();

        Assert.Equal(3, closer.Frames);
        Assert.True(quitter.Quit);
        Assert.Throws<ObjectDisposedException>(() => window.RunFrame());
    }

    [SkippableFact]
    public void One_window_at_a_time()
    {
        // Reading the property is what makes sure that the first window is open.
        _ = Window;
        Assert.Throws<InvalidOperationException>(() => DesktopWindow.Open(new WindowSettings("Second")));
    }

    /// <summary>
    /// This is a plain theory, not a skippable one, because it needs no display.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4711", "display :4711 cannot be reached")]
    public void Without_a_display_opening_fails_with_a_clear_error(string? display, string expected)
    {
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // A null value removes the variable, which is the first case; the finally block
            // likewise removes it again if it was unset before.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            var error = Assert.Throws<DisplayUnavailableException>(() => DesktopWindow.Open(new WindowSettings("Nowhere")));
            Assert.Contains(expected, error.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", before);
        }
    }

    [SkippableFact]
    public void A_saved_screenshot_is_a_png_of_what_the_last_frame_drew_over_the_cameras_background()
    {
        new SceneObject("Camera").AddComponent<Camera>().BackgroundColour = new Colour(1, 0, 0);
        var canvas = Scene.OverlayCanvas();
        // Half the window wide and centred a quarter to the left, the blue image covers exactly
        // the left half; the red background stays visible on the right.
        Scene.Image("Left", canvas.Transform, new Vector2(Width / 2f, Height), new Vector2(-Width / 4f, 0), colour: new Colour(0, 0, 1));
        var folder = Directory.CreateTempSubdirectory("velt-screenshot-");
        try
        {
            var path = Path.Combine(folder.FullName, "shot.png");
            Window.SaveScreenshotAfter(2, path);

            var saved = Texture.Load(path);
            Assert.Equal((Width, Height), (saved.Width, saved.Height));
            Assert.Equal(new Colour32(0, 0, 255, 255), saved.GetPixel(10, 10));
            Assert.Equal(new Colour32(255, 0, 0, 255), saved.GetPixel(Width - 10, 10));
            // The two frames asked for are the only ones that ran, so saving the picture adds
            // none.
            Assert.Equal(2, Clock.FrameCount);
            Assert.Throws<ArgumentException>(() => Window.SaveScreenshotAfter(1, Path.Combine(folder.FullName, "shot.bmp")));
        }
        finally
        {
            folder.Delete(true);
        }
    }

    private sealed class FocusWatcher : Behaviour
    {
        public List<bool> Changes { get; } = [];

        protected override void OnApplicationFocus(bool focused) => Changes.Add(focused);
    }

    private sealed class CloseAfterFrames : Behaviour
    {
        public DesktopWindow? Window { get; set; }

        public int Frames { get; private set; }

        protected override void OnFrame()
        {
            // The equality makes the request once, in the third frame, and a fourth frame would
            // show in the count.
            if (++Frames == 3)
                Window!.RequestClose();
        }
    }

    private sealed class QuitWatcher : Behaviour
    {
        public bool Quit { get; private set; }

        protected override void OnApplicationQuit() => Quit = true;
    }
}
