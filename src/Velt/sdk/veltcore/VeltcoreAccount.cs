/*
 * Binds the account service of the native library and holds no managed logic of its own. Calls go
 * down through the static imports, while results come back later through the five delegates handed
 * over together in CAccountSetCallback. Those callbacks can run on a library thread, so a handler
 * copies what it needs and passes it to SDKSyncEvent.Post, which queues it for Account.Operate on
 * the main thread. The void imports report no failure themselves: ServiceCall.Check has to follow
 * on the same thread to learn why a call ran nothing.
 */
using System.Runtime.InteropServices;

namespace Velt;

/// <summary>
/// veltcore's account entry points. Strings returned as <see cref="IntPtr"/> go through <see cref="NativeString.Take"/>;
/// the callbacks' strings are valid only during the call.
/// </summary>
internal static class VeltcoreAccount
{
    /// <summary>
    /// These arguments fit SdkError.FromCallback, which judges success by the text and not by the
    /// number: errorCode 5 with a null or empty error gives a null Error, while errorCode 0 with a
    /// text gives a failure.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void LoginFinished(int errorCode, IntPtr error);

    /// <summary>
    /// Brings no arguments, so the event code alone tells the outcome: DidLoginCancel is 11, inside
    /// the range 10 to 14 that SDKSyncEvent.Operate routes to Account.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void LoginCancel();

    /// <summary>
    /// The number fits the logoutFrom argument of SDKSyncEvent.Post, which carries it unchanged to
    /// Account.Operate.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void LogoutFinished(int from);

    /// <summary>
    /// The text comes first and the code second, the reverse of LoginFinished. Native code passes
    /// arguments by position, so swapping them here would still compile but read a pointer as a
    /// number. The text suits NativeText.Read and not Take, which would free memory the library
    /// still owns.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void BindingFinished(IntPtr result, int code);

    /// <summary>
    /// Only a number arrives, so there is no text to copy before returning. Its event code, 14, is
    /// the last one SDKSyncEvent.Operate sends to Account.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void AntiAddictionQueryFinished(int result);

    /// <summary>
    /// ExactSpelling makes the method name itself the export that is looked up, on the first call
    /// and not at startup. Renaming a method therefore compiles and fails only when it is first
    /// used.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountInit();

    /// <summary>
    /// The runtime turns each delegate into a function pointer, but the garbage collector does not
    /// see the library holding it. The caller must keep all five referenced for as long as the
    /// library may call them, or a later result lands in a collected delegate. No exception may
    /// leave a handler, since it would unwind into native code.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountSetCallback(LoginFinished loginFinish, LoginCancel loginCancel, LogoutFinished logout, BindingFinished bindFinish, AntiAddictionQueryFinished antiAddictionQuery);

    /// <summary>
    /// ServiceCall counts a call made before its service was prepared among those the library does
    /// not run, so this belongs ahead of the operations that need the service.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountPrepare();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountClean();

    /// <summary>
    /// The answer crosses as a C int and not a bool. ServiceCall.Bool accepts exactly 1, so 0, 2
    /// and -1 all read as false; the two queries after this one have the same form.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int CAccountIsDefault();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int CAccountHasUserCenter();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int CAccountHasExitWindow();

    /// <summary>
    /// Declared as a raw pointer because a string return type would make the marshaller free the
    /// text by its own rule. Each returned pointer is taken once: dropping it leaks, taking it
    /// twice frees it twice.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr CAccountGetId();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr CAccountGetSessionId();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr CAccountGetAppId();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr CAccountGetAppKey();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountLogin();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountLogout();

    /// <summary>
    /// The spelling is part of the binding and can change only together with the library's export.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountSwtichAccount();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountGotoUserCetner();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountGotoBBS();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountGotoEnterAPPCetner();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountShowDealView();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountBindingAccount();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountDoAntiAddictionQuery();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountUseSDKExitWindow();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountApplicationExit();

    /// <summary>
    /// The flag is a C int, so a caller holding a bool converts it first, for example true to 1.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountShowToolbar(int visible);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountShowToolbarWithPlace(int visible, int place);

    /// <summary>
    /// The key is marshalled to a temporary UTF-8 copy that lasts only for the call, and a null key
    /// arrives as a null pointer. A zero result becomes null in NativeString.Take.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr CAccountGetOtherInfo([MarshalAs(UnmanagedType.LPUTF8Str)] string? key);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountSetOtherInfo([MarshalAs(UnmanagedType.LPUTF8Str)] string? key, [MarshalAs(UnmanagedType.LPUTF8Str)] string? value);

    /// <summary>
    /// No handle links the begin, parameter, call and end entry points, so whatever is gathered
    /// between them is state inside the library. Keep one sequence together and do not mix two.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountCallFuntionBegin();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountAddFunctionParam([MarshalAs(UnmanagedType.LPUTF8Str)] string? key, [MarshalAs(UnmanagedType.LPUTF8Str)] string? value);

    /// <summary>
    /// An unknown name is not reported by a return value; only the last error shows that nothing
    /// ran.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountCallFunction([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountCallFunctionEnd();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountSetSyncParam([MarshalAs(UnmanagedType.LPUTF8Str)] string? key, [MarshalAs(UnmanagedType.LPUTF8Str)] string? value);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr CAccountGetSyncParam([MarshalAs(UnmanagedType.LPUTF8Str)] string? key);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CAccountCleanSyncParam();

    /// <summary>
    /// Everything comes back as one string, freed once, with no dictionary to walk.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr CAccountGetAllSyncParam();
}
