/*
 * Runs the same open, close and reopen cycle over five screens of the demo, comparing the names of
 * the canvases under the middle UI layer after each stage. The comparison is of the whole list in
 * order, so a duplicate canvas or one left behind fails it.
 */
using Velt.Engine;

namespace Velt.Tests.Core;

using static DemoGameTests;

/// <summary>The screens the demo's first view opens over itself: one each however often its button is pressed, gone with Back, and open again after.</summary>
public sealed class DemoScreensTests
{
    public DemoScreensTests() => EngineLoop.Reset();

    private static Transform Layer => UIRoot2d.GetInstance()!.midPriorityLayer!.Transform;

    private static string[] Canvases() => Layer.Children.Select(child => child.SceneObject.Name).ToArray();

    [Theory]
    [InlineData("StartButton", "InventoryView/Inventory")]
    [InlineData("ChatButton", "ChatView/Chat")]
    [InlineData("MapButton", "MapView/Map")]
    [InlineData("ShopButton", "ShopView/Shop")]
    [InlineData("ServerButton", "LoginView/Login")]
    public void A_screen_opens_once_closes_with_Back_and_opens_again(string button, string screen)
    {
        using var game = BootedGame.CopyOf(DemoFolder);
        game.BootFirstScene();
        using var log = LogCapture.Begin();
        // "InventoryView/Inventory" gives "InventoryView", the name the canvas has directly under
        // the layer.
        var canvas = screen.Split('/')[0];

        Click(Layer.Find("MainView/Panel/" + button)!);
        // The second press comes while the screen is already open and must not add another canvas.
        Click(Layer.Find("MainView/Panel/" + button)!);
        Assert.Equal(["MainView", canvas], Canvases());
        // A Lua table on the behaviour shows that the view's script was attached, not just its
        // objects created.
        Assert.NotNull(Layer.Find(screen)!.SceneObject.GetComponent<LuaViewBehaviour>()!.Table);

        Click(Layer.Find(screen + "/BackButton")!);
        Assert.Equal(["MainView"], Canvases());

        Click(Layer.Find("MainView/Panel/" + button)!);
        Assert.Equal(["MainView", canvas], Canvases());
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }
}
