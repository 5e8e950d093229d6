/*
 * Buys through the demo's store button with the simulated purchase service set to succeed, fail or
 * cancel, and checks the button's text and the log line. The outcome must be configured before the
 * click. After the click the test waits for the simulation to go idle and steps one more frame
 * before it reads the result. The simulation and the purchase callbacks outlive a test, so both
 * are cleared around it.
 */
using Velt.Engine;

namespace Velt.Tests.Core;

/// <summary>The demo's store button buying through the library's purchase simulation.</summary>
public sealed class DemoStoreTests : IDisposable
{
    public DemoStoreTests()
    {
        EngineLoop.Reset();
        ServiceSimulation.Reset();
    }

    public void Dispose()
    {
        // Waiting comes first, so that no purchase still under way reports into the state reset
        // below or into the next test.
        VeltcoreDesktop.VeltcoreWaitIdle();
        ServiceSimulation.Reset();
        // The purchase object is shared, and callbacks left on it would still lead into the game
        // this test booted.
        SDKCenter.GetPurchase().DidPurchaseFinishedCallback = null;
        SDKCenter.GetPurchase().DidPurchaseCancelCallback = null;
    }

    [Theory]
    [InlineData("success", "Bought!", "demo: store bought order-1")]
    [InlineData("failure", "Not bought", "demo: store failed: payment declined (simulated)")]
    [InlineData("cancel", "Store", "demo: store cancelled")]
    public void A_click_on_the_store_button_buys_and_the_button_shows_the_outcome(string outcome, string shown, string line)
    {
        // Configure returns null when it accepts the setting.
        Assert.Null(ServiceSimulation.Configure("purchase.outcome", outcome));
        using var game = BootedGame.CopyOf(DemoGameTests.DemoFolder);
        game.BootFirstScene();
        var button = (RectangleTransform)UIRoot2d.GetInstance()!.midPriorityLayer!.Transform.Find("MainView/Panel/StoreButton")!;
        var corners = new System.Numerics.Vector3[4];
        button.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre: x from 100 and 300
        // gives 200.
        var centre = new System.Numerics.Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        using var log = LogCapture.Begin();

        Input.FeedPointer(centre, pressed: true);
        BootedGame.Step();
        // Press and release are in separate frames, so the event system sees both halves of the
        // click.
        Input.FeedPointer(centre, pressed: false);
        BootedGame.Step();
        VeltcoreDesktop.VeltcoreWaitIdle();
        BootedGame.Step();

        Assert.Equal([line], log.Lines(LogLevel.Info).Where(l => l.StartsWith("demo: store", StringComparison.Ordinal)));
        Assert.Equal(shown, button.Find("Text")!.SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.Empty(log.Lines(LogLevel.Error));
    }
}
