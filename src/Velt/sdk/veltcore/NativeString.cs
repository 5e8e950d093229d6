using System.Runtime.InteropServices;

namespace Velt;

/// <summary>Strings returned by veltcore: UTF-8 allocated with the C allocator, copied and then freed here.</summary>
internal static class NativeString
{
    /// <summary>The text of a returned string, which is freed; no string gives null.</summary>
    public static string? Take(IntPtr text)
    {
        if (text == IntPtr.Zero)
            return null;
        try
        {
            return Marshal.PtrToStringUTF8(text);
        }
        finally
        {
            CLibrary.Free(text);
        }
    }
}
