using System.Runtime.InteropServices;
using Velt.Engine;

namespace Velt;

/// <summary>
/// Calls static methods of platform classes through veltcore, and receives the platform's calls into
/// static methods of framework classes, which run on the main thread in a later frame.
/// </summary>
public static partial class NativeBridge
{
    // veltcore keeps the function pointer made from this delegate for the life of the process.
    private static readonly VeltcoreBridge.CNativeBridgeCallbackFunction s_callbackEntry = OnPlatformCall;

    /// <summary>
    /// Registers the framework's callback; runs early in boot, on the main thread, before any platform
    /// call can arrive. The runloop is made here first: a platform thread posting into a runloop not yet
    /// made would create it, and so touch the engine, off the main thread.
    /// </summary>
    public static void Init()
    {
        Runloop.Instance();
        VeltcoreBridge.CNativeBridgeSetCallback(s_callbackEntry);
    }

    public static void CallStaticVoidMethod(string className, string methodName, Dictionary<string, string>? paramDict)
    {
        CheckNames(className, methodName);
        VeltcoreBridge.CNativeBridgeCallStaticVoidMethod(className, methodName, NativeHelper.ToDictionary(paramDict));
    }

    public static int CallStaticIntMethod(string className, string methodName, Dictionary<string, string>? paramDict)
    {
        CheckNames(className, methodName);
        return VeltcoreBridge.CNativeBridgeCallStaticIntMethod(className, methodName, NativeHelper.ToDictionary(paramDict));
    }

    public static float CallStaticFloatMethod(string className, string methodName, Dictionary<string, string>? paramDict)
    {
        CheckNames(className, methodName);
        return VeltcoreBridge.CNativeBridgeCallStaticFloatMethod(className, methodName, NativeHelper.ToDictionary(paramDict));
    }

    public static long CallStaticLongMethod(string className, string methodName, Dictionary<string, string>? paramDict)
    {
        CheckNames(className, methodName);
        return VeltcoreBridge.CNativeBridgeCallStaticLongMethod(className, methodName, NativeHelper.ToDictionary(paramDict));
    }

    public static double CallStaticDoubleMethod(string className, string methodName, Dictionary<string, string>? paramDict)
    {
        CheckNames(className, methodName);
        return VeltcoreBridge.CNativeBridgeCallStaticDoubleMethod(className, methodName, NativeHelper.ToDictionary(paramDict));
    }

    public static string? CallStaticStringMethod(string className, string methodName, Dictionary<string, string>? paramDict)
    {
        CheckNames(className, methodName);
        return NativeString.Take(
            VeltcoreBridge.CNativeBridgeCallStaticStringMethod(className, methodName, NativeHelper.ToDictionary(paramDict)));
    }

    /// <summary>True exactly when the platform method answered 1.</summary>
    public static bool CallStaticBoolMethod(string className, string methodName, Dictionary<string, string>? paramDict)
    {
        CheckNames(className, methodName);
        return VeltcoreBridge.CNativeBridgeCallStaticBoolMethod(className, methodName, NativeHelper.ToDictionary(paramDict)) == 1;
    }

    /// <summary>
    /// A platform call, on the thread veltcore chose: the parameters are read while the native
    /// dictionary is valid, and the call goes to the main thread as a <see cref="NativeEvent"/>.
    /// </summary>
    public static void CNativeBridgeCallback(string className, string methodName, IntPtr paramDict)
    {
        var parmas = NativeHelper.ParseDictionary(paramDict);
        Runloop.Add(new NativeEvent { ClassName = className, MethodName = methodName, Parmas = parmas });
    }

    // Native code called us: nothing may unwind into it, so a failure here is logged and the call dropped.
    private static void OnPlatformCall(IntPtr className, IntPtr methodName, IntPtr paramDict)
    {
        try
        {
            CNativeBridgeCallback(
                Marshal.PtrToStringUTF8(className) ?? string.Empty, Marshal.PtrToStringUTF8(methodName) ?? string.Empty, paramDict);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void CheckNames(string className, string methodName)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(methodName);
    }
}
