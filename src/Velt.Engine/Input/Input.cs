using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Pointer, touches, keys, typed characters and scrolling as this frame sees them. A window (or a
/// test) feeds the device state with the Feed methods at any time; at the start of each frame the
/// engine turns what was fed into touches with phases and key edges. Feeding keeps every edge: a
/// key pressed and released between two frames is down and up in the next one, and a press and
/// release of the mouse between two frames make a touch that begins in the next frame and ends in
/// the one after, so a quick click still clicks. Positions are screen pixels
/// from the lower-left corner. The mouse is finger 0; holding <see cref="PinchModifier"/> while it is
/// down adds finger 1 mirrored around the point where that finger came down, so two-finger gestures
/// can be made with one mouse; with it held the wheel zooms instead of scrolling. A touch screen (or a
/// test) feeds its fingers from 2 up, and a touchpad its pinch as <see cref="FeedZoom"/>. Main thread only.
/// </summary>
public static class Input
{
    private const int KeySlots = 512;
    private const int MaxTypedCharacters = 64;

    // A frame's zoom stays within these, so that a runaway feed gives a large factor, never infinity or zero.
    private const float MinZoom = 1f / 1024;
    private const float MaxZoom = 1024f;

    // Mouse edges fed and not yet shown: one is shown per frame; beyond this many, whole clicks are dropped.
    private const int MaxPointerEdges = 8;

    private static readonly bool[] s_keysFed = new bool[KeySlots];
    private static readonly bool[] s_keysPressedSinceFrame = new bool[KeySlots];
    private static readonly bool[] s_keysReleasedSinceFrame = new bool[KeySlots];
    private static readonly bool[] s_keys = new bool[KeySlots];
    private static readonly bool[] s_keysPressed = new bool[KeySlots];
    private static readonly bool[] s_keysReleased = new bool[KeySlots];
    private static readonly char[] s_typedFed = new char[MaxTypedCharacters];
    private static readonly char[] s_typed = new char[MaxTypedCharacters];
    private static readonly Finger[] s_screenFingers = new Finger[MaxScreenFingers];
    private static readonly (Vector2 Position, bool Down)[] s_screenFed = new (Vector2, bool)[MaxScreenFingers];
    private static readonly Touch[] s_touches = new Touch[2 + MaxScreenFingers];
    private static int s_typedFedCount;
    private static int s_typedCount;
    private static int s_touchCount;
    private static Vector2 s_pointerFed;
    private static bool s_pointerDownFed;
    private static int s_pointerEdgesPending;
    private static Vector2 s_scrollFed;
    private static float s_zoomFed = 1f;
    private static Finger s_mouseFinger;
    private static Finger s_pinchFinger;
    private static Vector2 s_pinchCentre;

    /// <summary>The key that, held with the mouse down, simulates a second finger, and held with the wheel zooms.</summary>
    public const Key PinchModifier = Key.LeftControl;

    /// <summary>Fingers of a touch screen: ids <see cref="FirstScreenFinger"/> and the next ones.</summary>
    public const int MaxScreenFingers = 8;

    /// <summary>The id of a touch screen's first finger: 0 is the mouse and 1 the mirrored finger.</summary>
    public const int FirstScreenFinger = 2;

    /// <summary>The zoom of one step of the wheel turned away from the user with <see cref="PinchModifier"/> held.</summary>
    public const float WheelZoomStep = 1.1f;

    /// <summary>Where the mouse is, pressed or not.</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame: y up is away from the user, x for sideways wheels.</summary>
    public static Vector2 ScrollDelta { get; private set; }

    /// <summary>This frame's zoom gesture as a factor of the size: above 1 zooms in, 1 is none.</summary>
    public static float Zoom { get; private set; } = 1f;

    public static int TouchCount => s_touchCount;

    /// <summary>The escape key counts as the back key.</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>Characters typed since the last frame, in order.</summary>
    public static ReadOnlySpan<char> TypedCharacters => s_typed.AsSpan(0, s_typedCount);

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {s_touchCount} touches this frame");
        return s_touches[index];
    }

    /// <summary>Whether the key is held this frame.</summary>
    public static bool GetKey(Key key) => s_keys[Slot(key)];

    /// <summary>Whether the key went down since the last frame (also when it went up again before this frame).</summary>
    public static bool GetKeyDown(Key key) => s_keysPressed[Slot(key)];

    /// <summary>Whether the key was released since the last frame.</summary>
    public static bool GetKeyUp(Key key) => s_keysReleased[Slot(key)];

    /// <summary>Where the mouse is and whether its button is down; feeding the state it already has is no edge.</summary>
    public static void FeedPointer(Vector2 position, bool pressed)
    {
        s_pointerFed = position;
        if (pressed == s_pointerDownFed)
            return;
        s_pointerDownFed = pressed;
        // Edges alternate, so dropping two keeps the state the last one left.
        s_pointerEdgesPending = s_pointerEdgesPending < MaxPointerEdges ? s_pointerEdgesPending + 1 : s_pointerEdgesPending - 1;
    }

    /// <summary>Whether the key is down; feeding the state it already has is no edge, so a held key is pressed once.</summary>
    public static void FeedKey(Key key, bool down)
    {
        var slot = Slot(key);
        if (s_keysFed[slot] == down)
            return;
        s_keysFed[slot] = down;
        if (down)
            s_keysPressedSinceFrame[slot] = true;
        else
            s_keysReleasedSinceFrame[slot] = true;
    }

    public static void FeedScroll(Vector2 delta) => s_scrollFed += delta;

    /// <summary>
    /// A touch screen's finger <paramref name="fingerId"/> (from <see cref="FirstScreenFinger"/>) down at
    /// <paramref name="position"/>, or lifted. The next frame shows the state fed last.
    /// </summary>
    public static void FeedTouch(int fingerId, Vector2 position, bool down)
    {
        var slot = fingerId - FirstScreenFinger;
        if ((uint)slot >= MaxScreenFingers)
            throw new ArgumentOutOfRangeException(nameof(fingerId), fingerId,
                $"a touch screen's fingers are {FirstScreenFinger} to {FirstScreenFinger + MaxScreenFingers - 1}");
        s_screenFed[slot] = (position, down);
    }

    /// <summary>
    /// A touchpad's pinch since the last feed, as the factor by which the fingers' distance grew. Factors
    /// fed between two frames multiply; one that is not a finite number above zero is dropped.
    /// </summary>
    public static void FeedZoom(float factor)
    {
        if (factor > 0 && float.IsFinite(factor))
            s_zoomFed = Math.Clamp(s_zoomFed * factor, MinZoom, MaxZoom);
    }

    /// <summary>A typed character (one UTF-16 unit; a character beyond the basic plane comes as its two halves).</summary>
    public static void FeedCharacter(char character)
    {
        if (s_typedFedCount < MaxTypedCharacters)
            s_typedFed[s_typedFedCount++] = character;
    }

    /// <summary>Turns what was fed since the last frame into this frame's state.</summary>
    internal static void BeginFrame()
    {
        Array.Copy(s_keysFed, s_keys, KeySlots);
        Array.Copy(s_keysPressedSinceFrame, s_keysPressed, KeySlots);
        Array.Copy(s_keysReleasedSinceFrame, s_keysReleased, KeySlots);
        Array.Clear(s_keysPressedSinceFrame);
        Array.Clear(s_keysReleasedSinceFrame);

        Array.Copy(s_typedFed, s_typed, s_typedFedCount);
        s_typedCount = s_typedFedCount;
        s_typedFedCount = 0;
        ScrollDelta = s_scrollFed;
        s_scrollFed = Vector2.Zero;
        Zoom = s_zoomFed;
        s_zoomFed = 1f;
        if (s_keys[(int)PinchModifier] && ScrollDelta.Y != 0)
        {
            Zoom = Math.Clamp(Zoom * MathF.Pow(WheelZoomStep, ScrollDelta.Y), MinZoom, MaxZoom);
            ScrollDelta = Vector2.Zero;
        }
        MousePosition = s_pointerFed;

        var mouseDown = s_mouseFinger.Down;
        if (s_pointerEdgesPending > 0)
        {
            mouseDown = !mouseDown;
            s_pointerEdgesPending--;
        }
        s_mouseFinger.Update(mouseDown, s_pointerFed);
        var pinching = mouseDown && s_keys[(int)PinchModifier];
        if (pinching && !s_pinchFinger.Down)
            s_pinchCentre = s_pointerFed;
        s_pinchFinger.Update(pinching, pinching ? 2 * s_pinchCentre - s_pointerFed : s_pinchFinger.Position);

        s_touchCount = 0;
        AddTouch(0, s_mouseFinger);
        AddTouch(1, s_pinchFinger);
        for (var i = 0; i < MaxScreenFingers; i++)
        {
            s_screenFingers[i].Update(s_screenFed[i].Down, s_screenFed[i].Position);
            AddTouch(FirstScreenFinger + i, s_screenFingers[i]);
        }
    }

    internal static void Reset()
    {
        Array.Clear(s_keysFed);
        Array.Clear(s_keysPressedSinceFrame);
        Array.Clear(s_keysReleasedSinceFrame);
        Array.Clear(s_keys);
        Array.Clear(s_keysPressed);
        Array.Clear(s_keysReleased);
        s_typedFedCount = 0;
        s_typedCount = 0;
        s_touchCount = 0;
        s_pointerFed = Vector2.Zero;
        s_pointerDownFed = false;
        s_pointerEdgesPending = 0;
        s_scrollFed = Vector2.Zero;
        s_zoomFed = 1f;
        Zoom = 1f;
        Array.Clear(s_screenFingers);
        Array.Clear(s_screenFed);
        s_mouseFinger = default;
        s_pinchFinger = default;
        s_pinchCentre = Vector2.Zero;
        MousePosition = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
    }

    private static void AddTouch(int fingerId, in Finger finger)
    {
        if (finger.Present)
            s_touches[s_touchCount++] = new Touch(fingerId, finger.Phase, finger.Position, finger.Delta, finger.PressPosition);
    }

    private static int Slot(Key key) =>
        (uint)key < KeySlots ? (int)key : throw new ArgumentOutOfRangeException(nameof(key), key, "not a key");

    /// <summary>One finger between frames: down or not, and how it is reported this frame.</summary>
    private struct Finger
    {
        public bool Down;
        public bool Present;
        public TouchPhase Phase;
        public Vector2 Position;
        public Vector2 Delta;
        public Vector2 PressPosition;

        public void Update(bool down, Vector2 position)
        {
            if (down)
            {
                Delta = Down ? position - Position : Vector2.Zero;
                Phase = !Down ? TouchPhase.Began : Delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                if (!Down)
                    PressPosition = position;
                Present = true;
            }
            else
            {
                Delta = Down ? position - Position : Vector2.Zero;
                Present = Down;
                Phase = TouchPhase.Ended;
            }
            Position = position;
            Down = down;
        }
    }
}
