using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// A control that reacts to the pointer and shows its state by tinting a graphic: the graphic's own
/// colour when it was set as <see cref="TargetGraphic"/>, multiplied by the tint of the state.
/// It reacts only while it is interactable and every canvas group above it allows interaction.
/// </summary>
public abstract class Control : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver
{
    private bool m_interactable = true;
    private Graphic? m_targetGraphic;
    private Colour m_baseColour = Colour.White;
    private ColourTints m_tints = ColourTints.Default;

    public bool Interactable
    {
        get => m_interactable;
        set { m_interactable = value; ApplyTint(); }
    }

    /// <summary>The graphic that shows the state; by default the graphic on the control's object.</summary>
    public Graphic? TargetGraphic
    {
        get => m_targetGraphic;
        set
        {
            if (m_targetGraphic != null && m_targetGraphic != value && !m_targetGraphic.IsDestroyed)
                m_targetGraphic.Colour = m_baseColour;
            m_targetGraphic = value;
            m_baseColour = value?.Colour ?? Colour.White;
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

    protected internal override void OnCreated() => TargetGraphic = SceneObject.GetComponent<Graphic>();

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
        if (m_targetGraphic is { IsDestroyed: false } graphic)
            graphic.Colour = m_baseColour * m_tints.For(State);
    }
}
