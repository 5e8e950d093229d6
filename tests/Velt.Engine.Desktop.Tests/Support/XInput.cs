using System.Diagnostics;

namespace Velt.Engine.Desktop.Tests;

/// <summary>Real mouse and key events sent to the display through xdotool, as a user's would arrive.</summary>
public static class XInput
{
    public static void Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)} failed: {error}{output}");
    }

    /// <summary>Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) of the window titled <paramref name="title"/>, from its upper-left corner.</summary>
    public static void MoveTo(string title, int x, int y) =>
        Run("search", "--sync", "--name", $"^{title}$", "mousemove", "--window", "%1", x.ToString(), y.ToString());

    public static void FocusWindow(string title) =>
        Run("search", "--sync", "--name", $"^{title}$", "windowfocus", "--sync", "%1");

    /// <summary>Moves the pointer to the screen's far corner (xdotool stops it at the edge), away from a window at the screen's origin or its middle.</summary>
    public static void MoveOffWindows() => Run("mousemove", "100000", "100000");

    /// <summary>Gives the keyboard focus to the screen's root window, away from every application window.</summary>
    public static void FocusRoot() => Run("search", "--maxdepth", "0", "--name", "", "windowfocus", "%1");
}
