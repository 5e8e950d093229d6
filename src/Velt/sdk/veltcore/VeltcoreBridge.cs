/*
 * Carries calls both ways between the framework and platform classes that are named by text.
 * Outward there is one import per return type, each taking a class name, a method name and a
 * dictionary handle of the kind VeltcoreDictionary deals in. Inward the library uses the one
 * callback registered here, which may run on a thread of its own.
 */
using System.Runtime.InteropServices;

namespace Velt;

/// <summary>
/// veltcore's bridge entry points. Each is resolved on its first call; one the library lacks fails
/// there with an <see cref="EntryPointNotFoundException"/> naming it.
/// </summary>
internal static class VeltcoreBridge
{
    /// <summary>A platform call into the framework; the strings and the dictionary are valid only during the call.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void CNativeBridgeCallbackFunction(IntPtr className, IntPtr methodName, IntPtr paramDict);

    /// <summary>
    /// The caller must keep the delegate referenced while the library can still call it, because
    /// the native side's pointer does not stop it from being collected.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CNativeBridgeSetCallback(CNativeBridgeCallbackFunction callback);

    /// <summary>
    /// With no result to look at, only VeltcoreDesktop.LastError, read on the same thread before
    /// another call, tells whether the method ran.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CNativeBridgeCallStaticVoidMethod(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string className, [MarshalAs(UnmanagedType.LPUTF8Str)] string methodName, IntPtr dict);

    /// <summary>
    /// The number alone does not prove that the method ran, so a 0 needs the last error beside it
    /// to be trusted as an answer.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int CNativeBridgeCallStaticIntMethod(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string className, [MarshalAs(UnmanagedType.LPUTF8Str)] string methodName, IntPtr dict);

    /// <summary>
    /// The return type must match the export exactly: a float declared as double would be misread,
    /// not converted.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern float CNativeBridgeCallStaticFloatMethod(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string className, [MarshalAs(UnmanagedType.LPUTF8Str)] string methodName, IntPtr dict);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern long CNativeBridgeCallStaticLongMethod(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string className, [MarshalAs(UnmanagedType.LPUTF8Str)] string methodName, IntPtr dict);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern double CNativeBridgeCallStaticDoubleMethod(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string className, [MarshalAs(UnmanagedType.LPUTF8Str)] string methodName, IntPtr dict);

    /// <summary>Returns a string for <see cref="NativeString.Take"/>.</summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr CNativeBridgeCallStaticStringMethod(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string className, [MarshalAs(UnmanagedType.LPUTF8Str)] string methodName, IntPtr dict);

    /// <summary>
    /// Returns a C int, so the caller decides what counts as true; ServiceCall.Bool takes only 1.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int CNativeBridgeCallStaticBoolMethod(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string className, [MarshalAs(UnmanagedType.LPUTF8Str)] string methodName, IntPtr dict);
}
