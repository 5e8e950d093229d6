namespace Velt.Engine;

/// <summary>
/// A control whose value between <see cref="MinValue"/> and <see cref="MaxValue"/> follows the pointer
/// pressed or dragged on it. The fill stretches from the start to the value; the handle sits at the
/// value. Both are placed by their anchors inside their parents, which span the slider's track.
/// </summary>
public sealed class Slider : Control, IDragReceiver
{
    private float m_minValue;
    private float m_maxValue = 1f;
    private float m_value;
    private bool m_wholeNumbers;
    private SlideDirection m_direction;
    private RectangleTransform? m_fillRect;
    private RectangleTransform? m_handleRect;

    public ControlEvent<float> ValueChanged { get; } = new();

    public float MinValue
    {
        get => m_minValue;
        set { m_minValue = value; Set(m_value, notify: true); }
    }

    public float MaxValue
    {
        get => m_maxValue;
        set { m_maxValue = value; Set(m_value, notify: true); }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => m_wholeNumbers;
        set { m_wholeNumbers = value; Set(m_value, notify: true); }
    }

    public float Value
    {
        get => m_value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction from <see cref="MinValue"/> to <see cref="MaxValue"/>.</summary>
    public float NormalizedValue
    {
        get => m_maxValue == m_minValue ? 0 : Math.Clamp((m_value - m_minValue) / (m_maxValue - m_minValue), 0f, 1f);
        set => Value = m_minValue + (m_maxValue - m_minValue) * value;
    }

    public SlideDirection Direction
    {
        get => m_direction;
        set { m_direction = value; Place(); }
    }

    public RectangleTransform? FillRect
    {
        get => m_fillRect;
        set { m_fillRect = value; Place(); }
    }

    public RectangleTransform? HandleRect
    {
        get => m_handleRect;
        set { m_handleRect = value; Place(); }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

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
        NormalizedValue = SlideAxis.Fraction(m_direction, track.Rectangle, local);
    }

    /// <summary>The rectangle the pointer's position is measured across: the handle's or the fill's parent, else the slider's own.</summary>
    private RectangleTransform? Track() =>
        m_handleRect?.Parent as RectangleTransform ?? m_fillRect?.Parent as RectangleTransform ?? SceneObject.RectangleTransform;

    private void Set(float value, bool notify)
    {
        var low = Math.Min(m_minValue, m_maxValue);
        var high = Math.Max(m_minValue, m_maxValue);
        var clamped = float.IsNaN(value) ? low : Math.Clamp(value, low, high);
        if (m_wholeNumbers)
            clamped = MathF.Round(clamped);
        var changed = clamped != m_value;
        m_value = clamped;
        Place();
        if (changed && notify)
            ValueChanged.Invoke(clamped);
    }

    private void Place()
    {
        var t = NormalizedValue;
        if (m_fillRect is { IsDestroyed: false } fill)
            SlideAxis.Anchor(fill, m_direction, 0, t);
        if (m_handleRect is { IsDestroyed: false } handle)
            SlideAxis.Anchor(handle, m_direction, t, t);
    }
}
