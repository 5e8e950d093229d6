namespace Velt.Engine;

/// <summary>Toggles of which at most one is on; without <see cref="AllowNoneOn"/> a click cannot switch the last one off.</summary>
[TemplateComponent]
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> m_toggles = new();

    [TemplateField("allowNoneOn")]
    public bool AllowNoneOn { get; set; }

    public IReadOnlyList<Toggle> Toggles => m_toggles;

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ToggleOn => m_toggles.Find(t => t.IsOn);

    /// <summary>Turns every toggle of the group off, telling their listeners.</summary>
    public void TurnAllOff()
    {
        foreach (var toggle in m_toggles.ToArray())
            toggle.IsOn = false;
    }

    internal void Add(Toggle toggle)
    {
        m_toggles.Add(toggle);
        if (toggle.IsOn)
            TurnedOn(toggle);
    }

    internal void Remove(Toggle toggle) => m_toggles.Remove(toggle);

    internal bool IsOnlyOneOn(Toggle toggle) => m_toggles.TrueForAll(t => t == toggle || !t.IsOn);

    internal void TurnedOn(Toggle toggle)
    {
        foreach (var other in m_toggles.ToArray())
            if (other != toggle)
                other.IsOn = false;
    }
}
