namespace Velt.Engine;

/// <summary>
/// A control with a handle that covers <see cref="Size"/> of its track and sits at <see cref="Value"/>
/// (0 to 1). Dragging moves the handle with the pointer; a press on the track beside the handle moves
/// it by one handle length towards the pointer.
/// </summary>
[TemplateComponent]
public sealed class Scrollbar : Control, IBeginDragReceiver, IDragReceiver
{
    private float m_value;
    private float m_size = 0.2f;
    private int m_steps;
    private SlideDirection m_direction;
    private RectangleTransform? m_handle;
    private float m_grabOffset;

    public ControlEvent<float> ValueChanged { get; } = new();

    [TemplateField("value")]
    public float Value
    {
        get => m_value;
        set => Set(value, notify: true);
    }

    /// <summary>The handle's share of the track, 0 to 1.</summary>
    [TemplateField("size")]
    public float Size
    {
        get => m_size;
        set { m_size = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); Place(); }
    }

    /// <summary>With 2 or more, the value snaps to that many evenly spaced steps; 0 or 1 is continuous.</summary>
    [TemplateField("steps")]
    public int Steps
    {
        get => m_steps;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            m_steps = value;
            Set(m_value, notify: true);
        }
    }

    [TemplateField("direction")]
    public SlideDirection Direction
    {
        get => m_direction;
        set { m_direction = value; Place(); }
    }

    [TemplateField("handle")]
    public RectangleTransform? Handle
    {
        get => m_handle;
        set { m_handle = value; Place(); }
    }

    public void SetValueQuietly(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEvent pointer)
    {
        base.OnPointerDown(pointer);
        if (!IsInteractable() || !TryFraction(pointer, out var at))
            return;
        var (start, end) = HandleSpan();
        if (at < start)
            Value = m_value - m_size;
        else if (at > end)
            Value = m_value + m_size;
    }

    public void OnBeginDrag(PointerEvent pointer)
    {
        m_grabOffset = 0;
        if (!IsInteractable() || !TryFraction(pointer, out var at, pointer.PressPosition))
            return;
        var (start, end) = HandleSpan();
        // Grabbed on the handle, the handle keeps its place under the pointer.
        m_grabOffset = at >= start && at <= end ? at - (start + end) * 0.5f : 0;
    }

    public void OnDrag(PointerEvent pointer)
    {
        if (!IsInteractable() || !TryFraction(pointer, out var at))
            return;
        var free = 1 - m_size;
        if (free <= 0)
            return;
        Value = (at - m_grabOffset - m_size * 0.5f) / free;
    }

    /// <summary>The handle's span along the direction, as fractions of the track.</summary>
    private (float Start, float End) HandleSpan()
    {
        var start = m_value * (1 - m_size);
        return (start, start + m_size);
    }

    private bool TryFraction(PointerEvent pointer, out float fraction, System.Numerics.Vector2? screen = null)
    {
        fraction = 0;
        var track = m_handle?.Parent as RectangleTransform ?? SceneObject.RectangleTransform;
        if (track == null || !track.ScreenPointToLocalPoint(screen ?? pointer.Position, pointer.PressCamera, out var local))
            return false;
        fraction = SlideAxis.Fraction(m_direction, track.Rectangle, local);
        return true;
    }

    private void Set(float value, bool notify)
    {
        var clamped = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
        if (m_steps > 1)
            clamped = MathF.Round(clamped * (m_steps - 1)) / (m_steps - 1);
        var changed = clamped != m_value;
        m_value = clamped;
        Place();
        if (changed && notify)
            ValueChanged.Raise(clamped);
    }

    private void Place()
    {
        if (m_handle is { IsDestroyed: false } handle)
        {
            var (start, end) = HandleSpan();
            SlideAxis.Anchor(handle, m_direction, start, end);
        }
    }
}
