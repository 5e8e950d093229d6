/*
 * Checks the splash bridge in both directions: the engine's first-frame notice goes out to the
 * platform, and the platform's finish report comes back and runs a handler. Reports come from the
 * simulation or from ReportFinished, and the tests step the engine to have them delivered. The
 * handler is static and the notice is remembered between calls, so the constructor clears both
 * before a test starts.
 */
using Velt.Engine;
using Velt.Tests.Sdk;

namespace Velt.Tests.Core;

/// <summary>The splash screen bridge against the real veltcore simulation, whose report comes from its own thread.</summary>
public sealed class SlashManagerTests : BridgeTest
{
    public SlashManagerTests()
    {
        SlashManager.ForgetNoticeForTests();
        SlashManager.DidAllSplashFinished = null;
    }

    public override void Dispose()
    {
        base.Dispose();
        VeltcoreDesktop.VeltcoreSplashConfigure(0, 0);
        SlashManager.DidAllSplashFinished = null;
    }

    private static void ReportFinished() => PostFromPlatform("Velt.SlashManager", "OnAllSplashFinish", IntPtr.Zero);

    [Fact]
    public void The_first_frame_notice_goes_out_once_and_the_report_runs_the_handler_once_on_the_main_thread()
    {
        VeltcoreDesktop.VeltcoreSplashConfigure(1, 0);
        var notices = VeltcoreDesktop.VeltcoreSplashFirstFrameCount();
        var ran = new List<int>();
        SlashManager.DidAllSplashFinished = () => ran.Add(Environment.CurrentManagedThreadId);
        using var log = LogCapture.Begin();

        SlashManager.NotifyFirstFrameFinish();
        SlashManager.NotifyFirstFrameFinish();
        // The simulation reports from its own thread, so the test waits for it here; otherwise the
        // report could miss the step below.
        VeltcoreDesktop.VeltcoreWaitIdle();
        EngineLoop.Step(0.016f);
        ReportFinished();
        EngineLoop.Step(0.016f);

        // Two reports are logged, the simulation's and the posted one, but the first used up the
        // handler, so one thread id is recorded.
        Assert.Equal(notices + 1, VeltcoreDesktop.VeltcoreSplashFirstFrameCount());
        Assert.Equal([Environment.CurrentManagedThreadId], ran);
        Assert.Equal(["OnAllSplashFinish", "OnAllSplashFinish"], log.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_handler_set_again_after_a_report_runs_again_even_when_set_by_the_handler_itself()
    {
        var runs = 0;
        SlashManager.DidAllSplashFinished = () => runs++;
        ReportFinished();
        EngineLoop.Step(0.016f);

        SlashManager.DidAllSplashFinished = () =>
        {
            runs++;
            SlashManager.DidAllSplashFinished = () => runs += 10;
        };
        ReportFinished();
        EngineLoop.Step(0.016f);
        ReportFinished();
        EngineLoop.Step(0.016f);

        // 1 + 1 + 10. Were the field cleared after the call instead of before it, the inner
        // handler would be lost and the total would be 2.
        Assert.Equal(12, runs);
        Assert.Null(SlashManager.DidAllSplashFinished);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void HasSplash_is_true_exactly_when_the_platform_shows_one(int configured, bool expected)
    {
        VeltcoreDesktop.VeltcoreSplashConfigure(configured, 0);
        Assert.Equal(expected, SlashManager.HasSplash());
    }
}
