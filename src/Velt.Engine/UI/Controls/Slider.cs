namespace Velt.Engine;

/// <summary>
/// A control whose value between <see cref="Minimum"/> and <see cref="Maximum"/> follows the pointer
/// pressed or dragged on it. The fill stretches from the start to the value; the handle sits at the
/// value. Both are placed by their anchors inside their parents, which span the slider's track.
/// </summary>
[TemplateComponent]
public sealed class Slider : Control, IDragReceiver
{
    private float m_minimum;
    private float m_maximum = 1f;
    private float m_value;
    private bool m_roundToWhole;
    private SlideDirection m_direction;
    private RectangleTransform? m_fill;
    private RectangleTransform? m_handle;

    public ControlEvent<float> ValueChanged { get; } = new();

    [TemplateField("minimum")]
    public float Minimum
    {
        get => m_minimum;
        set { m_minimum = value; Set(m_value, notify: true); }
    }

    [TemplateField("maximum")]
    public float Maximum
    {
        get => m_maximum;
        set { m_maximum = value; Set(m_value, notify: true); }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    [TemplateField("roundToWhole")]
    public bool RoundToWhole
    {
        get => m_roundToWhole;
        set { m_roundToWhole = value; Set(m_value, notify: true); }
    }

    [TemplateField("value")]
    public float Value
    {
        get => m_value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction from <see cref="Minimum"/> to <see cref="Maximum"/>.</summary>
    public float Fraction
    {
        get => m_maximum == m_minimum ? 0 : Math.Clamp((m_value - m_minimum) / (m_maximum - m_minimum), 0f, 1f);
        set => Value = m_minimum + (m_maximum - m_minimum) * value;
    }

    [TemplateField("direction")]
    public SlideDirection Direction
    {
        get => m_direction;
        set { m_direction = value; Place(); }
    }

    [TemplateField("fill")]
    public RectangleTransform? Fill
    {
        get => m_fill;
        set { m_fill = value; Place(); }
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
        FollowPointer(pointer);
    }

    public void OnDrag(PointerEvent pointer) => FollowPointer(pointer);

    private void FollowPointer(PointerEvent pointer)
    {
        if (!IsInteractable() || Track() is not { } track || !PointerToLocal(pointer, track, out var local))
            return;
        Fraction = SlideAxis.Fraction(m_direction, track.Rectangle, local);
    }

    /// <summary>The rectangle the pointer's position is measured across: the handle's or the fill's parent, else the slider's own.</summary>
    private RectangleTransform? Track() =>
        m_handle?.Parent as RectangleTransform ?? m_fill?.Parent as RectangleTransform ?? SceneObject.RectangleTransform;

    private void Set(float value, bool notify)
    {
        var low = Math.Min(m_minimum, m_maximum);
        var high = Math.Max(m_minimum, m_maximum);
        var clamped = float.IsNaN(value) ? low : Math.Clamp(value, low, high);
        if (m_roundToWhole)
            clamped = MathF.Round(clamped);
        var changed = clamped != m_value;
        m_value = clamped;
        Place();
        if (changed && notify)
            ValueChanged.Raise(clamped);
    }

    private void Place()
    {
        var t = Fraction;
        if (m_fill is { IsDestroyed: false } fill)
            SlideAxis.Anchor(fill, m_direction, 0, t);
        if (m_handle is { IsDestroyed: false } handle)
            SlideAxis.Anchor(handle, m_direction, t, t);
    }
}
