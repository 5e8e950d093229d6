using System.Diagnostics;

namespace Velt.Tests.Sdk;

/// <summary>The desktop simulations of the platform classes the framework calls.</summary>
public sealed class PlatformSimulationTests : IDisposable
{
    private const string Splash = "com/velt/lib/SplashManager";
    private const string Border = "com/velt/lib/BorderManager";

    /// <summary>
    /// Leaves no splash screen configured and no delay for the test that runs next.
    /// </summary>
    public void Dispose() => VeltcoreDesktop.VeltcoreSplashConfigure(0, 0);

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void HasSplash_answers_whether_a_splash_screen_is_configured(int configured, bool expected)
    {
        VeltcoreDesktop.VeltcoreSplashConfigure(configured, 0);
        Assert.Equal(expected, NativeBridge.CallStaticBoolMethod(Splash, "hasSplash", null));
    }

    [Fact]
    public void After_the_first_frame_notice_the_splash_screens_report_finished_from_their_own_thread_after_the_delay()
    {
        const int delayMilliseconds = 150;
        VeltcoreDesktop.VeltcoreSplashConfigure(1, delayMilliseconds);
        using var recorder = new RecordingCallback();
        var noticesBefore = VeltcoreDesktop.VeltcoreSplashFirstFrameCount();
        // Started before the notice is sent, so the measured time covers the whole delay. Only the
        // lower bound is checked, because a busy machine may take longer.
        var clock = Stopwatch.StartNew();

        NativeBridge.CallStaticVoidMethod(Splash, "onFirstFrameFinish", null);
        // Blocks until the delayed report has been delivered; without it the recorder would still
        // be empty.
        VeltcoreDesktop.VeltcoreWaitIdle();

        Assert.True(clock.ElapsedMilliseconds >= delayMilliseconds, $"reported after {clock.ElapsedMilliseconds} ms");
        Assert.Equal(noticesBefore + 1, VeltcoreDesktop.VeltcoreSplashFirstFrameCount());
        var report = Assert.Single(recorder.Calls);
        Assert.Equal(("Velt.SlashManager", "OnAllSplashFinish"), (report.ClassName, report.MethodName));
        Assert.Empty(report.Map);
        Assert.NotEqual(Environment.CurrentManagedThreadId, report.ThreadId);
    }

    [Fact]
    public void The_border_manager_keeps_the_last_screen_size_it_was_given()
    {
        var first = new Dictionary<string, string> { ["width"] = "800", ["height"] = "600" };
        // Has two keys more than the first map, so the comparison covers the added keys as well as
        // the replaced width and height.
        var last = new Dictionary<string, string>
        {
            ["width"] = "1280",
            ["height"] = "720",
            ["referenceResolutionWidth"] = "1920",
            ["referenceResolutionHeight"] = "1080",
        };

        NativeBridge.CallStaticVoidMethod(Border, "onScreenSize", first);
        NativeBridge.CallStaticVoidMethod(Border, "onScreenSize", last);

        // A void call returns nothing that could signal a failed lookup, so LastError is the only
        // sign that the method was found.
        Assert.Null(VeltcoreDesktop.LastError());
        Assert.Equal(last.ToList(), NativeHelper.ParseDictionary(VeltcoreDesktop.VeltcoreBorderScreenSize()).ToList());
    }
}
