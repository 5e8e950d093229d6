using System.Numerics;
using Velt.Engine;
using Velt.Engine.Desktop;
using Velt.Engine.Desktop.Tests;

namespace Velt.Tests.Core;

/// <summary>
/// The demo's inventory screen in a real window (under Xvfb where there is no screen). The click and
/// the drag are scripted: fed to the event system in frames that read no window input; the window opens on
/// a display of this project's own, so the simulated pointer and keys of other window tests never reach it
/// (nor does it take their focus); the pictures are the window's own.
/// </summary>
public sealed class DemoWindowTests
{
    private const string Title = "Velt demo test";
    // The demo is laid out for 1136 x 640; the window shows it at half the size.
    private const int Width = 568;
    private const int Height = 320;

    [SkippableFact]
    public void The_inventory_screen_draws_as_its_reference_and_after_a_scripted_drag_of_its_list() => InWindow(window =>
    {
        var layer = UIRoot2d.GetInstance()!.midPriorityLayer!.Transform;

        // The start button's centre, 55 pixels below the window's (y up from the bottom).
        Scripted(new Vector2(Width / 2f, Height / 2f - 55), new Vector2(Width / 2f, Height / 2f - 55));
        var list = layer.Find("InventoryView/Inventory/List")!.SceneObject.GetComponent<RecyclingListView>()!;
        Screenshots.AssertMatches(window.RunFramesAndCapture(5), "demo-inventory");

        // The list's middle dragged up by 140 pixels (280 units) and let go. Without inertia it stays
        // where the drag left it.
        list.Inertia = false;
        var points = Enumerable.Range(0, 15).Select(i => new Vector2(439, 70 + i * 10)).ToArray();
        Scripted(points);
        // The drag begins where the pointer passed the threshold, 10 pixels (20 units) in.
        Assert.Equal(280 - EventSystem.DragThreshold * 2, list.ScrollOffset, 3);
        Screenshots.AssertMatches(window.RunFramesAndCapture(5), "demo-inventory-dragged");
    });

    /// <summary>
    /// Spans, gradients, underlines and emoticons as drawn, at two frames of the fire's animation. Time
    /// stands still while the window draws, and moves only in the scripted frames, so the frame shown is always the same.
    /// </summary>
    [SkippableFact]
    public void The_chat_screen_draws_as_its_reference_at_two_frames_of_its_emoticons() => InWindow(window =>
    {
        // The chat button's centre: 107 pixels left of the window's and 55 below.
        Scripted(new Vector2(Width / 2f - 107, Height / 2f - 55), new Vector2(Width / 2f - 107, Height / 2f - 55));
        Clock.TimeScale = 0;
        Screenshots.AssertMatches(window.RunFramesAndCapture(5), "demo-chat");

        Clock.TimeScale = 1;
        Scripted(Enumerable.Repeat(Vector2.Zero, 12).ToArray());
        Clock.TimeScale = 0;
        Screenshots.AssertMatches(window.RunFramesAndCapture(5), "demo-chat-next-frame");
    });

    /// <summary>Runs <paramref name="test"/> on the booted demo in a window (on the project's own display), skipping when no display can be opened.</summary>
    private static void InWindow(Action<DesktopWindow> test)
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
            App.RunInBackground = true;
            game.BootFirstScene();
            test(window);
        }
    }

    /// <summary>The mouse pressed at the first point, moved through the others and let go at the last, a frame each.</summary>
    private static void Scripted(params Vector2[] points)
    {
        var backend = EngineLoop.Backend;
        EngineLoop.Backend = null;
        try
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
        }
        finally
        {
            EngineLoop.Backend = backend;
        }
    }
}
