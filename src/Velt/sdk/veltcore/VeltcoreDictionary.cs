/*
 * Builds and reads the library's string dictionaries through opaque handles. One is made and
 * filled with CDictionaryMake and CDictionaryAdd; reading starts from a key set, which is passed
 * back together with its dictionary at each step.
 */
using System.Runtime.InteropServices;

namespace Velt;

/// <summary>
/// veltcore's dictionary entry points. Dictionaries, key sets and key handles belong to the library;
/// the framework never releases one. Returned strings go through <see cref="NativeString.Take"/>.
/// </summary>
internal static class VeltcoreDictionary
{
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr CDictionaryMake();

    /// <summary>
    /// Key and value are passed as temporary UTF-8 copies, gone once the call returns.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CDictionaryAdd(
        IntPtr dict, [MarshalAs(UnmanagedType.LPUTF8Str)] string key, [MarshalAs(UnmanagedType.LPUTF8Str)] string value);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr CDictionayAllKeys(IntPtr dict);

    /// <summary>
    /// Answers as a C int, to be asked before each CDictionayNextKey.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int CDictionayHasNext(IntPtr dict, IntPtr keys);

    /// <summary>
    /// Gives a key handle and not text: passing it to NativeString.Take would free memory the
    /// library owns. The handle goes to CDictionayNextStringValue to reach its value.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr CDictionayNextKey(IntPtr dict, IntPtr keys);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr CDictionayNextStringValue(IntPtr dict, IntPtr keys, IntPtr key);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr Safe2String(IntPtr handle);
}
