namespace Velt.Engine;

/// <summary>
/// A control that a click switches on or off. Its checkmark graphic is shown while it is on. In a
/// toggle group, turning one on turns the others off.
/// </summary>
[TemplateComponent]
public sealed class Toggle : Control, IPointerClickReceiver
{
    private bool m_isOn;
    private Graphic? m_checkmark;
    private ToggleGroup? m_group;

    public ControlEvent<bool> ValueChanged { get; } = new();

    [TemplateField("isOn")]
    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, notify: true);
    }

    [TemplateField("checkmark")]
    public Graphic? Checkmark
    {
        get => m_checkmark;
        set { m_checkmark = value; ShowCheckmark(); }
    }

    [TemplateField("group")]
    public ToggleGroup? Group
    {
        get => m_group;
        set
        {
            if (m_group == value)
                return;
            m_group?.Remove(this);
            m_group = value;
            m_group?.Add(this);
        }
    }

    /// <summary>Changes the value without telling the listeners (the group still keeps one on).</summary>
    public void SetIsOnQuietly(bool on) => Set(on, notify: false);

    public void OnPointerClick(PointerEvent pointer)
    {
        if (!IsInteractable())
            return;
        // The group decides whether its last toggle on may be switched off.
        if (m_isOn && m_group is { AllowNoneOn: false } && m_group.IsOnlyOneOn(this))
            return;
        IsOn = !m_isOn;
    }

    protected internal override void OnDestroyed() => Group = null;

    private void Set(bool on, bool notify)
    {
        if (m_isOn == on)
            return;
        m_isOn = on;
        ShowCheckmark();
        if (on)
            m_group?.TurnedOn(this);
        if (notify)
            ValueChanged.Raise(on);
    }

    private void ShowCheckmark()
    {
        if (m_checkmark is { IsDestroyed: false } checkmark)
            checkmark.Enabled = m_isOn;
    }
}
