/*
 * Binds the native core library's purchase exports as static P/Invoke methods that keep no managed
 * state. Text goes down as UTF-8, and results come back as return values or through the two
 * callback types given to CPurchaseSetCallback. No method takes a handle, so anything one call
 * sets up for a later one lives inside the library. Each export is resolved on its first call, so
 * a wrong name surfaces there as an EntryPointNotFoundException, not at load.
 */
using System.Runtime.InteropServices;

namespace Velt;

/// <summary>
/// veltcore's purchase entry points. Strings returned as <see cref="IntPtr"/> go through <see cref="NativeString.Take"/>;
/// the callbacks' strings are valid only during the call.
/// </summary>
internal static class VeltcorePurchase
{
    /// <summary>
    /// The marshaller neither reads nor frees error, since it is a raw pointer; a handler that
    /// needs the text later must copy it into a managed string before returning.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void PurchaseFinished(int errorCode, IntPtr error);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void PurchaseCancel();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPurchaseInit();

    /// <summary>
    /// Native code receives only function pointers made from the delegates, which the garbage
    /// collector cannot see. The caller must keep both delegates referenced, in static fields for
    /// instance, for as long as the library may call them.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPurchaseSetCallback(PurchaseFinished purchaseFinish, PurchaseCancel purchaseCancel);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPurchasePrepare();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int CPurchaseIsDefault();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPurchaseStartPurchase();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPurchaseSetPrice(float price);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPurchaseSetDefaultPurchaseSDKByClassName([MarshalAs(UnmanagedType.LPUTF8Str)] string? className);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPurchasePriceToLocal([MarshalAs(UnmanagedType.LPUTF8Str)] string? _params);

    /// <summary>
    /// Declared as IntPtr because a string return type would make the marshaller free the native
    /// buffer with CoTaskMemFree, which is right only for memory from that allocator.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr CPurchaseGetOtherInfo([MarshalAs(UnmanagedType.LPUTF8Str)] string? key);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPurchaseSetOtherInfo([MarshalAs(UnmanagedType.LPUTF8Str)] string? key, [MarshalAs(UnmanagedType.LPUTF8Str)] string? value);

    /// <summary>
    /// ExactSpelling binds the export under precisely this name, so Funtion has to stay as spelt
    /// here while the library exports it that way.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPurchaseCallFuntionBegin();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPurchaseAddFunctionParam([MarshalAs(UnmanagedType.LPUTF8Str)] string? key, [MarshalAs(UnmanagedType.LPUTF8Str)] string? value);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPurchaseCallFunction([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPurchaseCallFunctionEnd();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPurchaseSetSyncParam([MarshalAs(UnmanagedType.LPUTF8Str)] string? key, [MarshalAs(UnmanagedType.LPUTF8Str)] string? value);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr CPurchaseGetSyncParam([MarshalAs(UnmanagedType.LPUTF8Str)] string? key);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPurchaseCleanSyncParam();
}
