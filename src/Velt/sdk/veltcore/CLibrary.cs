using System.Runtime.InteropServices;

namespace Velt;

/// <summary>The C library's allocator, which owns every string veltcore returns.</summary>
internal static class CLibrary
{
    [DllImport("libc", EntryPoint = "free", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void Free(IntPtr pointer);
}
