/*
 * Binds the C functions, constants and struct layouts needed to open an X display and read raw
 * button events from it. X11Display opens and closes its checking connection through these
 * bindings. To read input, XIQueryVersion comes before XISelectEvents; XNextEvent then fills an
 * XEvent, and one of type GenericEvent is read as an XGenericEventCookie, whose data XGetEventData
 * fetches and XFreeEventData releases.
 */
using System.Runtime.InteropServices;

namespace Velt.Engine.Desktop;

/// <summary>The X client library and its input extension, under their C names; 64-bit layouts.</summary>
internal static unsafe partial class XlibApi
{
    private const string X11 = "libX11.so.6";
    /// <summary>
    /// Loaded at the first call into it, so a successful TryConnect, which calls only libX11, does
    /// not show that this library is present.
    /// </summary>
    private const string Xi = "libXi.so.6";

    public const int Success = 0;
    public const int GenericEvent = 35;
    public const int XIAllMasterDevices = 1;
    public const int XI_RawButtonPress = 15;
    public const int XI_RawButtonRelease = 16;

    /// <summary>Every X event fits in 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    public struct XEvent
    {
        public int type;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    /// <summary>The head of XIRawEvent, up to the button or key it reports.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIRawEventHead
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    /// <summary>
    /// mask_len counts bytes, and event n is bit n % 8 of byte n / 8: XI_RawButtonRelease, 16, is
    /// bit 0 of byte 2, so a mask holding it needs at least 3 bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(X11)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    public static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    public static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    public static partial int XPending(IntPtr display);

    /// <summary>
    /// Blocks while no event is queued; a nonzero XPending beforehand means it returns at once.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XNextEvent(IntPtr display, XEvent* @event);

    /// <summary>
    /// Nonzero means data was filled in and must be given back with XFreeEventData.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    public static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    public static partial int XGetPointerMapping(IntPtr display, byte* map, int count);

    [LibraryImport(Xi)]
    public static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    public static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
