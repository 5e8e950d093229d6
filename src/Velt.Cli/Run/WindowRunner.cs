using System.Runtime.InteropServices;
using Velt.Engine;
using Velt.Engine.Desktop;

namespace Velt.Cli.Run;

/// <summary>
/// The game in the desktop window: frames until it is closed, F5 restarting the Lua side, F8 switching the
/// network between not reachable and back, or a screenshot after some frames; the last error shows over the game.
/// </summary>
internal static class WindowRunner
{
    private static DesktopWindow? s_window;

    /// <summary>Runs the game in a window; false, with the reason in <paramref name="problem"/>, when no window can open.</summary>
    public static bool Run(RunOptions options, RunnableGame game, TerminalLogSink log, out string problem)
    {
        problem = "";
        DesktopWindow window;
        try
        {
            window = DesktopWindow.Open(new WindowSettings($"{game.Name} - velt run", options.Width, options.Height));
            s_window = window;
        }
        catch (DisplayUnavailableException e)
        {
            problem = $"velt run: no window can open here ({e.Message}); run it with --headless FRAMES";
            return false;
        }
        // Ctrl+C or a stop from outside closes the window as its close button does, so the game hears it quits.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, CloseOnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, CloseOnSignal);
        using (window)
        {
            var overlay = new ErrorOverlay();
            if (options.Screenshot is { } screenshot)
            {
                // The frames before the last one show what went wrong in them.
                for (var frame = 1; frame < screenshot.AfterFrames; frame++)
                    RunFrame(window, log, overlay);
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(screenshot.File))!);
                window.SaveScreenshotAfter(1, screenshot.File);
                return true;
            }
            var reload = new ScriptReload(game);
            while (RunFrame(window, log, overlay))
            {
                if (Input.GetKeyDown(Key.F5))
                {
                    overlay.Clear();
                    reload.Restart();
                }
                if (Input.GetKeyDown(Key.F8))
                    SwitchNetwork(options.Network);
            }
        }
        return true;
    }

    // Not reachable, and back to what the command line chose (the machine's own answer when that was offline).
    private static void SwitchNetwork(NetworkReachability? chosen)
    {
        var offline = Network.ForcedReachability != NetworkReachability.NotReachable;
        Network.ForcedReachability = offline ? NetworkReachability.NotReachable : chosen == NetworkReachability.NotReachable ? null : chosen;
        Log.Info(offline ? "velt run: the network is not reachable now (F8 brings it back)" : "velt run: the network is back");
    }

    private static void CloseOnSignal(PosixSignalContext signal)
    {
        signal.Cancel = true;
        s_window?.RequestClose();
    }

    private static bool RunFrame(DesktopWindow window, TerminalLogSink log, ErrorOverlay overlay)
    {
        var running = window.RunFrame();
        if (log.TakeNewError() is { } error)
            overlay.Show(error);
        return running;
    }
}
