using Velt.Engine;

namespace Velt;

/// <summary>The bridge to the platform's splash screens.</summary>
public static class SlashManager
{
    public const string PlatformClass = "com/velt/lib/SplashManager";

    public delegate void DidAllSplashFinishedDelegate();

    private static bool IsNotified { get; set; }

    /// <summary>Runs once when the platform reports every splash screen finished; cleared after it ran.</summary>
    public static DidAllSplashFinishedDelegate? DidAllSplashFinished { get; set; }

    /// <summary>Tells the platform the first frame is drawn; only the first call of the process goes out.</summary>
    public static void NotifyFirstFrameFinish()
    {
        if (IsNotified)
            return;
        NativeBridge.CallStaticVoidMethod(PlatformClass, "onFirstFrameFinish", null);
        IsNotified = true;
    }

    public static bool HasSplash() => NativeBridge.CallStaticBoolMethod(PlatformClass, "hasSplash", null);

    // The platform's report, through the native bridge on the main thread.
    private static void OnAllSplashFinish(Dictionary<string, string> param)
    {
        var handler = DidAllSplashFinished;
        DidAllSplashFinished = null;
        handler?.Invoke();
        Log.Info("OnAllSplashFinish");
    }

    /// <summary>Starts afresh, as a new process would.</summary>
    internal static void ForgetNoticeForTests() => IsNotified = false;
}
