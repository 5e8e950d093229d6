using static Velt.Engine.Desktop.XlibApi;

namespace Velt.Engine.Desktop;

/// <summary>
/// Finds the clicks of the left mouse button that the window library cannot see: it keeps only the
/// button's state at each poll, so a press and release that both arrive between two polls (a tap on
/// a touch pad, a quick click during a slow frame) leave it up at both. The X server's raw button
/// events come in order on a connection of our own, whichever window holds the pointer grab.
/// </summary>
internal sealed unsafe class X11ButtonTaps : IDisposable
{
    private const int LeftButton = 1;

    private readonly IntPtr m_display;
    private readonly int m_inputOpcode;
    private readonly byte[] m_logicalButtons;
    private bool m_pressSeen;
    private int m_unconfirmed;

    private X11ButtonTaps(IntPtr display, int inputOpcode, byte[] logicalButtons)
    {
        m_display = display;
        m_inputOpcode = inputOpcode;
        m_logicalButtons = logicalButtons;
    }

    /// <summary>The raw events of the display DISPLAY names; null where there are none (no X server, no input extension 2.1).</summary>
    public static X11ButtonTaps? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        IntPtr display;
        try
        {
            display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
                return null;
            // Before 2.1 raw events stop while another client holds the pointer grab, as the window does between press and release.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != Success || (major, minor).CompareTo((2, 1)) < 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            SelectRawButtons(display);
            return new X11ButtonTaps(display, opcode, PointerMapping(display));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads the button events that came since the last call and returns how many left clicks the
    /// window library missed, given whether it saw the button down at its last poll and now. A click
    /// counts one call after it is read: the raw events can come before the window library has polled
    /// them, and by then it has, so its pointer is where the click was and its button state tells
    /// whether it saw the press itself.
    /// </summary>
    public int TakeMissedClicks(bool wasDown, bool isDown)
    {
        var sawUp = !wasDown && !isDown;
        var missed = sawUp ? m_unconfirmed : 0;
        m_unconfirmed = 0;
        XEvent next;
        while (XPending(m_display) > 0)
        {
            _ = XNextEvent(m_display, &next);
            if (LeftButtonEdge(&next) is not { } pressed)
                continue;
            if (pressed)
                m_pressSeen = true;
            else if (m_pressSeen)
            {
                m_pressSeen = false;
                if (sawUp)
                    m_unconfirmed++;
            }
        }
        // A press the window library saw itself is no missed click.
        if (!sawUp)
            m_pressSeen = false;
        return missed;
    }

    public void Dispose() => _ = XCloseDisplay(m_display);

    /// <summary>True for a press of the logical left button, false for its release, null for any other event.</summary>
    private bool? LeftButtonEdge(XEvent* xEvent)
    {
        if (xEvent->type != GenericEvent)
            return null;
        var cookie = (XGenericEventCookie*)xEvent;
        if (cookie->extension != m_inputOpcode || XGetEventData(m_display, cookie) == 0)
            return null;
        try
        {
            if (cookie->evtype is not (XI_RawButtonPress or XI_RawButtonRelease))
                return null;
            // Raw events carry the physical button; a left-handed mapping makes another one the left.
            var physical = ((XIRawEventHead*)cookie->data)->detail;
            var logical = physical >= 1 && physical <= m_logicalButtons.Length ? m_logicalButtons[physical - 1] : physical;
            return logical == LeftButton ? cookie->evtype == XI_RawButtonPress : null;
        }
        finally
        {
            XFreeEventData(m_display, cookie);
        }
    }

    private static void SelectRawButtons(IntPtr display)
    {
        var bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
        bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
        var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
        _ = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
        _ = XFlush(display);
    }

    private static byte[] PointerMapping(IntPtr display)
    {
        var map = new byte[256];
        fixed (byte* at = map)
            return map.AsSpan(0, Math.Max(0, XGetPointerMapping(display, at, map.Length))).ToArray();
    }
}
