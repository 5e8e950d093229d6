using System.Runtime.InteropServices;
using System.Text;
using Velt.Engine;

namespace Velt;

/// <summary>
/// Text that veltcore hands over, read strictly: bytes that are not UTF-8 are logged with the call they
/// came from and read as U+FFFD, so a damaged text never stops a result from reaching the game.
/// </summary>
internal static class NativeText
{
    private static readonly UTF8Encoding s_strict = new(false, true);

    /// <summary>The text at <paramref name="text"/>, which stays the library's; no text gives null.</summary>
    public static unsafe string? Read(IntPtr text, string origin)
    {
        if (text == IntPtr.Zero)
            return null;
        var bytes = MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)text);
        try
        {
            return s_strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Log.Warning($"{origin}: the library's text is not valid UTF-8; the bytes that are not were read as U+FFFD");
            return Encoding.UTF8.GetString(bytes);
        }
    }

    /// <summary>A string the library allocated for the caller: read as <see cref="Read"/> does, then freed.</summary>
    public static string? Take(IntPtr text, string origin)
    {
        try
        {
            return Read(text, origin);
        }
        finally
        {
            if (text != IntPtr.Zero)
                CLibrary.Free(text);
        }
    }
}
