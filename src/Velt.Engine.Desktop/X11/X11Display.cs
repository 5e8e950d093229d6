using static Velt.Engine.Desktop.XlibApi;

namespace Velt.Engine.Desktop;

/// <summary>
/// Checks that the X display can be reached before the window library tries: that library crashes
/// the process, rather than failing, when it cannot connect. The checking connection stays open for
/// the life of the process, so a display server that resets when its last client leaves (a virtual
/// one does) stays up between one window and the next.
/// </summary>
internal static class X11Display
{
    private static IntPtr s_connection;
    private static string? s_connectedName;

    /// <summary>True when the display that DISPLAY names can be reached; otherwise the reason.</summary>
    public static bool TryConnect(out string reason)
    {
        reason = "";
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "no display to open a window on (DISPLAY is not set)";
            return false;
        }
        if (s_connection != IntPtr.Zero && name == s_connectedName)
            return true;
        IntPtr connection;
        try
        {
            connection = XOpenDisplay(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"no X client library to reach display {name} ({e.Message})";
            return false;
        }
        if (connection == IntPtr.Zero)
        {
            reason = $"display {name} cannot be reached";
            return false;
        }
        if (s_connection != IntPtr.Zero)
            _ = XCloseDisplay(s_connection);
        s_connection = connection;
        s_connectedName = name;
        return true;
    }
}
