/*
 * Boots the demo and follows its character through one tap and one press of the coin button,
 * checking the animation state, the bone positions, the log and the counter. Time moves only by
 * stepped frames of 0.02 s, so the loop counts are tied to the lengths of the cheer and of the
 * coins' flight; changing either in the demo may mean changing them here.
 */
using Velt.Engine;

namespace Velt.Tests.Core;

/// <summary>The demo's character, headless: idling, a tap that cheers once and mixes back to idle, and coins thrown to the counter.</summary>
public sealed class DemoHeroTests
{
    [Fact]
    public void A_tap_cheers_once_then_mixes_back_to_idle_and_the_coin_button_counts_every_coin_that_lands()
    {
        using var game = BootedGame.CopyOf(DemoGameTests.DemoFolder);
        using var log = LogCapture.Begin();
        game.BootFirstScene();
        var hero = UIRoot2d.GetInstance()!.midPriorityLayer!.Transform.Find("MainView/HeroView")!;
        var character = hero.Find("Character")!.SceneObject.GetComponent<SkeletonGraphic>()!;
        var state = character.AnimationState!;
        BootedGame.Step();
        Assert.Equal("idle", state.GetCurrent(0)!.AnimationName);
        // Seven quads of four vertices, 28 in all.
        Assert.Equal(7 * 4, character.Mesh.VertexCount);

        DemoGameTests.Click(hero.Find("Character")!);
        Assert.Equal("cheer", state.GetCurrent(0)!.AnimationName);
        var feet = character.Skeleton!.Bones[0];
        // 17 frames are 0.34 s, a moment when the cheer has the first bone 40 to 50 units up.
        for (var i = 0; i < 17; i++)
            BootedGame.Step();
        Assert.InRange(feet.WorldY, 40, 50);
        for (var i = 0; i < 40; i++)
            BootedGame.Step();
        Assert.Equal("idle", state.GetCurrent(0)!.AnimationName);
        // No entry left to mix from means that the blend back to idle is complete, not just begun.
        Assert.Null(state.GetCurrent(0)!.MixingFrom);
        Assert.Equal(0, feet.WorldY, 0.001f);
        // Exactly one landing shows that the cheer did not loop.
        Assert.Equal(1, log.Lines(LogLevel.Info).Count(l => l == "demo: hero land"));
        Assert.Contains("demo: hero cheered", log.Lines(LogLevel.Info));

        DemoGameTests.Click(hero.Find("CoinButton")!);
        BootedGame.Step();
        Assert.Equal(6, hero.Children.Count(c => c.SceneObject.Name == "Coin"));
        // After 1.6 s all six coins have landed: the counter has reached 6 and their objects are
        // gone.
        for (var i = 0; i < 80; i++)
            BootedGame.Step();
        Assert.Equal("6", hero.Find("Counter/Count")!.SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.DoesNotContain(hero.Children, c => c.SceneObject.Name == "Coin");
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }
}
