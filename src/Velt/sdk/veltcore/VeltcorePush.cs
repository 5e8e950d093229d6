/*
 * Binds the native core library's push exports as static P/Invoke methods with no managed state or
 * callbacks; they all return void, so a caller learns nothing from them about success or failure.
 */
using System.Runtime.InteropServices;

namespace Velt;

/// <summary>
/// veltcore's push entry points.
/// </summary>
internal static class VeltcorePush
{
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPushPrepare();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPushSetOtherInfo([MarshalAs(UnmanagedType.LPUTF8Str)] string? key, [MarshalAs(UnmanagedType.LPUTF8Str)] string? value);

    /// <summary>
    /// The method name doubles as the export name, so renaming it in C# needs an EntryPoint that
    /// keeps the present spelling.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPushCallFuntionBegin();

    /// <summary>
    /// Key and value are copied to temporary UTF-8 buffers that are freed when the call returns; a
    /// null string goes down as a null pointer.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPushAddFunctionParam([MarshalAs(UnmanagedType.LPUTF8Str)] string? key, [MarshalAs(UnmanagedType.LPUTF8Str)] string? value);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPushCallFunction([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPushCallFunctionEnd();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPushCancelPush([MarshalAs(UnmanagedType.LPUTF8Str)] string? key);

    /// <summary>
    /// The time crosses as text and repeatUnit as a bare int, so nothing on this side checks the
    /// format or the range of either.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CPushLocalPush([MarshalAs(UnmanagedType.LPUTF8Str)] string? key, [MarshalAs(UnmanagedType.LPUTF8Str)] string? content, [MarshalAs(UnmanagedType.LPUTF8Str)] string? time, int repeatUnit);
}
