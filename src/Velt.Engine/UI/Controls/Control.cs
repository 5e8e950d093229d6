using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// A control that reacts to the pointer and shows its state by tinting a graphic: the graphic's own
/// colour, multiplied by the tint of the state. A colour that someone else gives the graphic becomes
/// its own colour from then on. It reacts only while it is interactable and every canvas group above
/// it allows interaction.
/// </summary>
public abstract class Control : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver
{
    private bool m_interactable = true;
    private Graphic? m_targetGraphic;
    private bool m_targetChosen;
    private Colour m_baseColour = Colour.White;
    private Colour m_applied = Colour.White;
    private ColourTints m_tints = ColourTints.Default;

    [TemplateField("interactable")]
    public bool Interactable
    {
        get => m_interactable;
        set { m_interactable = value; ApplyTint(); }
    }

    /// <summary>The graphic that shows the state; unless one is set, the graphic on the control's object.</summary>
    [TemplateField("targetGraphic")]
    public Graphic? TargetGraphic
    {
        get
        {
            if (!m_targetChosen && m_targetGraphic == null && SceneObject.GetComponent<Graphic>() is { } own)
                Link(own);
            return m_targetGraphic;
        }
        set
        {
            m_targetChosen = true;
            Link(value);
            ApplyTint();
        }
    }

    public ColourTints Tints
    {
        get => m_tints;
        set { m_tints = value; ApplyTint(); }
    }

    /// <summary>A pointer is over the control.</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>A pointer pressed on the control is still down.</summary>
    public bool IsPointerDown { get; private set; }

    public ControlState State =>
        !IsInteractable() ? ControlState.Disabled
        : IsPointerDown ? ControlState.Pressed
        : IsPointerInside ? ControlState.Hovered
        : ControlState.Normal;

    /// <summary>Interactable, enabled and allowed by every canvas group above.</summary>
    public bool IsInteractable() => m_interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    public virtual void OnPointerEnter(PointerEvent pointer)
    {
        IsPointerInside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEvent pointer)
    {
        IsPointerInside = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEvent pointer)
    {
        if (!IsInteractable())
            return;
        IsPointerDown = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEvent pointer)
    {
        IsPointerDown = false;
        ApplyTint();
    }

    protected internal override void OnEnabled() => ApplyTint();

    protected internal override void OnDisabled()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        ApplyTint();
    }

    /// <summary>A canvas group above may have changed its mind about interaction.</summary>
    protected internal override void OnLateFrame() => ApplyTint();

    /// <summary>The point of <paramref name="rectangle"/>'s plane under the pointer, in its local units.</summary>
    protected static bool PointerToLocal(PointerEvent pointer, RectangleTransform rectangle, out Vector2 local) =>
        rectangle.ScreenPointToLocalPoint(pointer.Position, pointer.PressCamera, out local);

    private void ApplyTint()
    {
        if (TargetGraphic is not { IsDestroyed: false } graphic)
            return;
        if (graphic.Colour != m_applied)
            m_baseColour = graphic.Colour;
        m_applied = m_baseColour * m_tints.For(State);
        graphic.Colour = m_applied;
    }

    /// <summary>A graphic let go gets its own colour back.</summary>
    private void Link(Graphic? graphic)
    {
        if (m_targetGraphic is { IsDestroyed: false } former && former != graphic)
            former.Colour = m_baseColour;
        m_targetGraphic = graphic;
        m_baseColour = m_applied = graphic?.Colour ?? Colour.White;
    }
}
