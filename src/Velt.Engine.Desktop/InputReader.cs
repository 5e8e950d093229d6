using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Velt.Engine.Desktop;

/// <summary>
/// Feeds the engine's <see cref="Input"/> from the window's mouse, keyboard and wheel, as edges: what
/// went down and up since the last poll, also when it went down and up again in between. A pinch that
/// Raylib's gestures report (two fingers on a touchpad or a touch screen) becomes a zoom.
/// </summary>
internal sealed class InputReader : IDisposable
{
    private static readonly Key[] s_keys = Enum.GetValues<Key>();
    private static readonly Vector2 s_nowhere = new(-1, -1);

    private readonly X11ButtonTaps? m_taps = X11ButtonTaps.TryOpen();
    private readonly bool[] m_keysDown = new bool[(int)s_keys.Max() + 1];
    private bool m_mouseDown;
    private TouchpadPinch m_pinch;

    public void Feed(int screenHeight)
    {
        FeedMouse(screenHeight);
        FeedKeys();

        Span<char> units = stackalloc char[2];
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
            if (Rune.TryCreate(codepoint, out var rune))
                for (var i = 0; i < rune.EncodeToUtf16(units); i++)
                    Input.FeedCharacter(units[i]);

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            Input.FeedScroll(wheel);

        // Raylib gives the vector between the pinching fingers; the zoom is how much it grew.
        var pinching = Raylib.IsGestureDetected(Gesture.PinchIn) || Raylib.IsGestureDetected(Gesture.PinchOut);
        var zoom = m_pinch.Next(pinching, Raylib.GetGesturePinchVector().Length());
        if (zoom != 1)
            Input.FeedZoom(zoom);
    }

    public void Dispose() => m_taps?.Dispose();

    private void FeedMouse(int screenHeight)
    {
        var mouse = Raylib.GetMousePosition();
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Raylib keeps the last position it saw when the pointer is elsewhere (the window's centre before
        // it saw any), which would leave the control there hovered; a pointer the window does not hold is
        // over nothing, unless a press that began in the window drags it out.
        var position = down || Raylib.IsCursorOnScreen() ? new Vector2(mouse.X, screenHeight - mouse.Y) : s_nowhere;
        var missed = m_taps?.TakeMissedClicks(m_mouseDown, down) ?? 0;
        // Clicks elsewhere on the screen come as raw events too; only those over the window are its own.
        if (Raylib.IsCursorOnScreen())
            for (var i = 0; i < missed; i++)
            {
                Input.FeedPointer(position, true);
                Input.FeedPointer(position, false);
            }
        Input.FeedPointer(position, down);
        m_mouseDown = down;
    }

    private void FeedKeys()
    {
        // A key in the pressed queue went down since the last poll; one still down then went up first.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (code < m_keysDown.Length && Enum.IsDefined((Key)code))
            {
                if (m_keysDown[code])
                    Input.FeedKey((Key)code, false);
                Input.FeedKey((Key)code, true);
                m_keysDown[code] = true;
            }
        foreach (var key in s_keys)
        {
            var down = Raylib.IsKeyDown((KeyboardKey)key);
            if (down != m_keysDown[(int)key])
                Input.FeedKey(key, down);
            m_keysDown[(int)key] = down;
        }
    }
}
