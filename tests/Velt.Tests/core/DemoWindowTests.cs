using Velt.Engine;
using Velt.Engine.Desktop;
using Velt.Engine.Desktop.Tests;

namespace Velt.Tests.Core;

/// <summary>The demo's inventory screen in a real window (under Xvfb where there is no screen), reached and dragged with the real mouse.</summary>
public sealed class DemoWindowTests
{
    private const string Title = "Velt demo test";
    // The demo is laid out for 1136 x 640; the window shows it at half the size.
    private const int Width = 568;
    private const int Height = 320;

    [SkippableFact]
    public void The_inventory_screen_draws_as_its_reference_and_after_a_drag_of_its_list()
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
            var layer = UIRoot2d.GetInstance()!.midPriorityLayer!.Transform;
            var start = layer.Find("MainView/Panel/StartButton")!.SceneObject.GetComponent<Button>()!;

            XInput.MoveTo(Title, Width / 2, Height / 2 + 55);
            FramesUntil(window, () => start.IsPointerInside, "the pointer is over the start button");
            XInput.Run("click", "1");
            FramesUntil(window, () => layer.Find("InventoryView") != null, "the inventory opened");
            var list = layer.Find("InventoryView/Inventory/List")!.SceneObject.GetComponent<RecyclingListView>()!;
            // Away from the controls, so nothing shows hovered.
            XInput.MoveTo(Title, 4, 4);
            Screenshots.AssertMatches(window.RunFramesAndCapture(10), "demo-inventory");

            // The list's middle, dragged up by 140 pixels (280 units) and let go. Without inertia it stays
            // where the drag left it, so the picture does not depend on how fast the events came.
            list.Inertia = false;
            XInput.MoveTo(Title, 439, 250);
            XInput.Run("mousedown", "1");
            for (var y = 240; y >= 110; y -= 10)
            {
                XInput.MoveTo(Title, 439, y);
                window.RunFrame();
            }
            XInput.Run("mouseup", "1");
            FramesUntil(window, () => list.ScrollOffset > 200, "the list followed the drag");
            XInput.MoveTo(Title, 4, 4);
            Screenshots.AssertMatches(window.RunFramesAndCapture(5), "demo-inventory-dragged");
        }
    }

    private static void FramesUntil(DesktopWindow window, Func<bool> condition, string what)
    {
        for (var i = 0; i < 600; i++)
        {
            Assert.True(window.RunFrame(), "the window closed");
            if (condition())
                return;
        }
        Assert.Fail($"after 600 frames: {what}");
    }
}
