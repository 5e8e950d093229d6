using System.Numerics;
using Velt.Engine;
using Velt.Engine.Desktop;
using Velt.Engine.Desktop.Tests;

namespace Velt.Tests.Core;

/// <summary>
/// The demo booted in a real window (under Xvfb where there is no screen), on this project's own display
/// (see WindowsOnPrivateDisplay), so the simulated pointer and keys of other window tests never reach it
/// (nor does it lie over their windows). Scripted input is fed to the event system in frames that read no window input.
/// </summary>
internal static class DemoWindow
{
    private const string Title = "Velt demo test";

    // The demo is laid out for 1136 x 640; the window shows it at half the size.
    public const int Width = 568;
    public const int Height = 320;

    /// <summary>Runs <paramref name="test"/> with the demo booted in the window; skips where no window can open.</summary>
    public static void Run(Action<DesktopWindow> test)
    {
        using var game = BootedGame.CopyOf(DemoGameTests.DemoFolder);
        DesktopWindow window;
        try
        {
            window = DesktopWindow.Open(new WindowSettings(Title, Width, Height) { Resizable = false, Sound = false });
        }
        catch (DisplayUnavailableException e)
        {
            Skip.If(true, e.Message);
            throw;
        }
        using (window)
        {
            // The frames that draw the pictures read the real pointer: off the window, no control shows hovered.
            XInput.MoveOffWindows();
            App.RunInBackground = true;
            game.BootFirstScene();
            test(window);
        }
    }

    /// <summary>The mouse pressed at the first point, moved through the others and let go at the last, a frame each.</summary>
    public static void Scripted(params Vector2[] points) => WithoutWindowInput(() =>
    {
        foreach (var point in points)
        {
            Input.FeedPointer(point, pressed: true);
            BootedGame.Step();
        }
        Input.FeedPointer(points[^1], pressed: false);
        BootedGame.Step();
        // Then away from every control, so nothing shows hovered.
        Input.FeedPointer(Vector2.Zero, pressed: false);
        BootedGame.Step();
    });

    /// <summary>Runs frames that neither read the window's input nor draw.</summary>
    public static void WithoutWindowInput(Action frames)
    {
        var backend = EngineLoop.Backend;
        EngineLoop.Backend = null;
        try
        {
            frames();
        }
        finally
        {
            EngineLoop.Backend = backend;
        }
    }
}
