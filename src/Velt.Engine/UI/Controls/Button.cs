namespace Velt.Engine;

/// <summary>A control that reports a click released over it.</summary>
[TemplateComponent]
public sealed class Button : Control, IPointerClickReceiver
{
    public ControlEvent Clicked { get; } = new();

    public void OnPointerClick(PointerEvent pointer)
    {
        if (IsInteractable())
            Clicked.Raise();
    }
}
