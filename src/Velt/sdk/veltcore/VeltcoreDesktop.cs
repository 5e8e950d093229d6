using System.Runtime.InteropServices;

namespace Velt;

/// <summary>
/// What only the desktop build of veltcore offers: making the platform call the framework from its
/// own thread, and setting up and reading back its simulated platform classes.
/// </summary>
internal static class VeltcoreDesktop
{
    /// <summary>Calls the registered callback from a new library thread; 1 when the call is on its way.</summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int VeltcorePostCallback(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string className, [MarshalAs(UnmanagedType.LPUTF8Str)] string methodName, IntPtr dict);

    /// <summary>Calls the registered callback <paramref name="count"/> times in a row from one new library thread; 1 when on their way.</summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int VeltcorePostCallbacks(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string className, [MarshalAs(UnmanagedType.LPUTF8Str)] string methodName, IntPtr dict, int count);

    /// <summary>Blocks until no library thread (posted call, pending splash report) is running.</summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void VeltcoreWaitIdle();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern IntPtr VeltcoreLastError();

    /// <summary>Whether "hasSplash" answers 1, and how long after "onFirstFrameFinish" the splash screens report finished.</summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void VeltcoreSplashConfigure(int hasSplash, int finishDelayMilliseconds);

    /// <summary>How many "onFirstFrameFinish" notices the splash simulation received.</summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int VeltcoreSplashFirstFrameCount();

    /// <summary>A copy of the last "onScreenSize" parameters, or 0 before the first report.</summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr VeltcoreBorderScreenSize();

    /// <summary>Sets a simulated service's outcome or delay by name; 1 when taken, 0 with the reason in the last error.</summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int VeltcoreServiceConfigure(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string key, [MarshalAs(UnmanagedType.LPUTF8Str)] string value);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern IntPtr VeltcoreServiceCalls();

    /// <summary>Service settings back to their defaults, the call record emptied, what the services kept forgotten.</summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void VeltcoreServicesReset();

    /// <summary>Every service call and simulated happening since the last reset, one line each, in order.</summary>
    public static string[] ServiceCalls() =>
        (NativeString.Take(VeltcoreServiceCalls()) ?? string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Why this thread's last static method call ran nothing, or null when it ran.</summary>
    public static string? LastError() => NativeString.Take(VeltcoreLastError());
}
