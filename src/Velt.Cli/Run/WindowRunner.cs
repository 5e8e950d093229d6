using Velt.Engine;
using Velt.Engine.Desktop;

namespace Velt.Cli.Run;

/// <summary>The game in the desktop window: frames until it is closed, F5 restarting the Lua side, or a screenshot after some frames.</summary>
internal static class WindowRunner
{
    /// <summary>Runs the game in a window; false, with the reason in <paramref name="problem"/>, when no window can open.</summary>
    public static bool Run(RunOptions options, RunnableGame game, out string problem)
    {
        problem = "";
        DesktopWindow window;
        try
        {
            window = DesktopWindow.Open(new WindowSettings($"{game.Name} - velt run", options.Width, options.Height));
        }
        catch (DisplayUnavailableException e)
        {
            problem = $"velt run: no window can open here ({e.Message}); run it with --headless FRAMES";
            return false;
        }
        using (window)
        {
            if (options.Screenshot is { } screenshot)
            {
                window.SaveScreenshotAfter(screenshot.AfterFrames, screenshot.File);
                return true;
            }
            var reload = new ScriptReload(game);
            while (window.RunFrame())
                if (Input.GetKeyDown(Key.F5))
                    reload.Restart();
        }
        return true;
    }
}
