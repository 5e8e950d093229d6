/*
 * Runs velt in a real window and judges it from outside, by its screenshots, its output and its
 * exit code. The drawing tests let velt save a screenshot and exit, then read single pixels or
 * search small areas with Pixel and WhiteIn. The stop and F5 tests instead keep the process
 * running: StartUntil waits for the line that says the script has started, the test sends a signal
 * or a key press, and WaitFor collects the rest. Each test skips itself when velt reports that no
 * window can open.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using StbImageSharp;
using Velt.Tests.Shared;

namespace Velt.Cli.Tests;

/// <summary>velt run in a real window (under Xvfb where there is no screen); skipped where no window can open.</summary>
public sealed class RunWindowTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "velt-run-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_root))
            Directory.Delete(m_root, recursive: true);
    }

    [SkippableFact]
    public void The_demo_draws_its_first_view_scaled_to_the_window_in_a_screenshot()
    {
        var shot = Path.Combine(m_root, "demo.png");

        // No game folder is named here, and the checks below expect the demo to be what runs.
        var run = VeltProcess.Run(Path.Combine(m_root, "data"), "run", "--size", "568x320", "--screenshot", "5", shot, "--writable", Path.Combine(m_root, "writable"));

        // Checked before the exit code, because a machine without a display would otherwise count
        // as a failure. Other errors with exit code 1 still fail below.
        Skip.If(run.ExitCode == 1 && run.Errors.Contains("no window can open here"), run.Errors);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("demo: bye", run.Output);
        // Three components are asked for because Pixel steps through the data three bytes at a
        // time.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((568, 320), (image.Width, image.Height));
        // Reference size 1136 x 640 at half the size: the panel (640 x 400) is 320 x 200 in the middle, its button
        // 70 pixels below the centre, each with its white text in the middle and the facts between them.
        Assert.Equal(Background, Pixel(image, 40, 160));
        // A panel of 320 x 200 centred in 568 x 320 starts at x = (568 - 320) / 2 = 124 and y =
        // (320 - 200) / 2 = 60. So x = 40 above lies left of it, while this point and the title
        // bar's at (150, 90) lie inside.
        Assert.Equal((41, 51, 77), Pixel(image, 150, 160));
        Assert.Equal((242, 140, 51), Pixel(image, 232, 205));
        Assert.Equal((77, 140, 217), Pixel(image, 150, 90));
        Assert.True(WhiteIn(image, 200, 90, 170, 20), "the title is written in white on its bar");
        Assert.True(WhiteIn(image, 260, 205, 50, 20), "the button's text is written in white");
        // The panel's own red is 41, so a red above 150 in this area can only come from something
        // drawn on top of it.
        Assert.True(Enumerable.Range(200, 170).Any(x => Enumerable.Range(140, 30).Any(y => Pixel(image, x, y).Item1 > 150)),
            "the facts are written between the title and the button");
    }

    [SkippableFact]
    public void With_fps_the_frame_rate_is_written_in_the_windows_top_left_corner()
    {
        var shot = Path.Combine(m_root, "fps.png");

        var run = VeltProcess.Run(Path.Combine(m_root, "data"), "run", "--fps", "--size", "568x320", "--screenshot", "40", shot, "--writable", Path.Combine(m_root, "writable"));

        Skip.If(run.ExitCode == 1 && run.Errors.Contains("no window can open here"), run.Errors);
        Assert.True(run.ExitCode == 0, run.Errors);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The display's light blue glyphs (46, 163, 255), in screen pixels whatever the UI's scale: from 10 pixels in, nowhere left of that.
        bool Blue(int x, int y) => Pixel(image, x, y) is var (r, g, b) && b > 200 && g > 110 && r < 120;
        // The demo's title bar colour (77, 140, 217) would pass Blue as well, but the panel begins
        // at x = 124 and this search ends at x = 109, so the bar cannot be taken for the frame
        // rate.
        Assert.True(Enumerable.Range(10, 100).Any(x => Enumerable.Range(10, 30).Any(y => Blue(x, y))), "the frame rate is written in the corner");
        Assert.False(Enumerable.Range(0, 9).Any(x => Enumerable.Range(0, 320).Any(y => Blue(x, y))), "nothing is written left of the display's margin");
    }

    [SkippableFact]
    public void An_error_in_the_entry_script_shows_over_the_game_and_the_window_keeps_running()
    {
        var game = Path.Combine(m_root, "broken");
        Write(game, "game.json", """{"version": 1, "firstScene": "First.json"}""");
        Write(game, "First.json", """
            {"objects": [{"name": "UIRoot2d", "components": [{"type": "UIRoot2d"}, {"type": "CanvasScaler"}]},
                         {"name": "GameApplication", "components": [{"type": "KivGameApplication"}]}]}
            """);
        Write(game, "Lua/App/Main.lua", "function Main()\n  return nil .. 'title'\nend\n");
        var shot = Path.Combine(m_root, "broken.png");

        var run = VeltProcess.Run(Path.Combine(m_root, "data"), "run", game, "--size", "568x320", "--screenshot", "5", shot, "--writable", Path.Combine(m_root, "writable"));

        // A broken script also ends with exit code 1, so only the message can tell a missing
        // display from the expected failure.
        Skip.If(run.Errors.Contains("no window can open here"), run.Errors);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Lua/App/Main.lua:2: attempt to concatenate a nil value", run.Errors);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The point lies in the upper half and far to the right, away from the start of the
        // error's text lines, to read the overlay's plain colour.
        var (red, green, _) = Pixel(image, 500, 140);
        Assert.True(red > 60 && green < 20, $"the upper half is the error's dark red, not ({red}, {green})");
        var brightInFirstLine = Enumerable.Range(12, 300).Any(x => Enumerable.Range(12, 16).Any(y => Pixel(image, x, y).Item1 > 200));
        Assert.True(brightInFirstLine, "the error's first line is written in white");
        // This point is in the lower half, where the game's background must still show below the
        // error.
        Assert.Equal(Background, Pixel(image, 284, 260));
    }

    [SkippableFact]
    public void A_stop_from_outside_closes_the_window_and_the_game_hears_it_quits()
    {
        string[] arguments = ["run", "--size", "320x180", "--writable", Path.Combine(m_root, "writable")];
        // Waiting for the start line makes sure the signal reaches a game that is already running
        // and can log its goodbye. If no window opens, velt has ended by then and there is nothing
        // to signal.
        using var velt = VeltProcess.StartUntil(Path.Combine(m_root, "data"), line => line.StartsWith("Lua Engine start main cost", StringComparison.Ordinal), arguments);
        if (!velt.HasExited)
            _ = kill(velt.Id, Sigterm);

        var run = VeltProcess.WaitFor(velt, arguments);

        Skip.If(run.Errors.Contains("no window can open here"), run.Errors);
        Assert.True(run.ExitCode == 0, run.Errors);
        // The goodbye must be the last line of output, so nothing may be logged after the game
        // hears that it quits.
        Assert.Equal("demo: bye", run.Output[^1]);
    }

    [SkippableFact]
    public void F5_held_over_several_frames_restarts_the_Lua_side_once()
    {
        const string Started = "Lua Engine start main cost";
        const string Restarting = "velt run: restarting the Lua side";
        string[] arguments = ["run", "--size", "320x180", "--writable", Path.Combine(m_root, "writable")];
        using var velt = VeltProcess.StartUntil(Path.Combine(m_root, "data"), line => line.StartsWith(Started, StringComparison.Ordinal), arguments);
        // Handled before xdotool runs, because its search with --sync waits for a window to appear
        // and an ended process will not open one.
        if (velt.HasExited)
        {
            var early = VeltProcess.WaitFor(velt, arguments);
            Skip.If(early.Errors.Contains("no window can open here"), early.Errors);
            Assert.Fail($"velt run ended before its window was used: {early.Errors}");
        }

        // One chained call finds the window by its exact title, focuses it and moves the mouse
        // into it, then holds F5 for 0.2 seconds. The %1 stands for the first window found.
        Xdotool("search", "--sync", "--name", "^demo - velt run$", "windowfocus", "--sync", "%1", "mousemove", "--window", "%1", "10", "10",
            "keydown", "F5", "sleep", "0.2", "keyup", "F5");
        var seen = new List<string>();
        // Relies on StartUntil having read the first start line, so the next one marks the end of
        // the restart. ReadLine gives null if velt ends early, which stops the loop.
        for (var line = velt.StandardOutput.ReadLine(); line != null && !line.StartsWith(Started, StringComparison.Ordinal); line = velt.StandardOutput.ReadLine())
            seen.Add(line);
        // Time for any further restart the held key would make.
        Thread.Sleep(500);
        _ = kill(velt.Id, Sigterm);
        var run = VeltProcess.WaitFor(velt, arguments);

        Assert.True(run.ExitCode == 0, run.Errors);
        // The restart line may come before or after the loop stopped reading, so both parts are
        // joined; a second restart caused by the held key would make two matches and fail.
        Assert.Single(seen.Concat(run.Output), line => line.EndsWith(Restarting, StringComparison.Ordinal));
    }

    private static void Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool", arguments) { RedirectStandardError = true };
        // Points xdotool at the private display when there is one; otherwise it inherits the test
        // process's DISPLAY.
        if (PrivateDisplay.Name is { } display)
            start.Environment["DISPLAY"] = display;
        using var xdotool = Process.Start(start)!;
        // Errors are read to the end before waiting, because a full pipe would block xdotool and
        // WaitForExit would not return.
        var errors = xdotool.StandardError.ReadToEnd();
        xdotool.WaitForExit();
        Assert.True(xdotool.ExitCode == 0, $"xdotool failed: {errors}");
    }

    private const int Sigterm = 15;

    /// <summary>What the screen shows where no UI covers it: the games here leave their cameras' background as it is.</summary>
    private static (int, int, int) Background
    {
        get
        {
            // Taken from the engine's default instead of written as numbers, so the expected
            // pixels follow a change of that default.
            Velt.Engine.Colour32 colour = Velt.Engine.Camera.DefaultBackgroundColour;
            return (colour.R, colour.G, colour.B);
        }
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so the game would get no
    /// chance to log "demo: bye"; SIGTERM has to go through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// True as soon as one pixel has all three channels above 240, which lets softened glyph edges
    /// fail without harm. The area must lie inside the image.
    /// </summary>
    private static bool WhiteIn(ImageResult image, int left, int top, int width, int height) =>
        Enumerable.Range(left, width).Any(x => Enumerable.Range(top, height).Any(y => Pixel(image, x, y) is (> 240, > 240, > 240)));

    /// <summary>
    /// Rows follow one another without gaps, three bytes per pixel: (40, 160) in an image 568 wide
    /// starts at (160 * 568 + 40) * 3 = 272760. An x beyond the width reads from the next row
    /// instead of failing, so callers must stay within the image.
    /// </summary>
    private static (int, int, int) Pixel(ImageResult image, int x, int y)
    {
        var at = (y * image.Width + x) * 3;
        return (image.Data[at], image.Data[at + 1], image.Data[at + 2]);
    }
}
