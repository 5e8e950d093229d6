using Velt.Engine;

namespace Velt;

/// <summary>A drop target: enter, exit and drop callbacks with the object being dragged, only while a drag is going on.</summary>
[TemplateComponent]
public class UIDropable : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IDropReceiver
{
    public VoidDelegate? enterHandler { get; set; }

    public VoidDelegate? exitHandler { get; set; }

    public VoidDelegate? dropHandler { get; set; }

    public void OnPointerEnter(PointerEvent eventData)
    {
        if (eventData.DraggedObject is { } dragged)
            enterHandler?.Invoke(dragged);
    }

    public void OnPointerExit(PointerEvent eventData)
    {
        if (eventData.DraggedObject is { } dragged)
            exitHandler?.Invoke(dragged);
    }

    public void OnDrop(PointerEvent eventData)
    {
        if (eventData.DraggedObject is { } dragged)
            dropHandler?.Invoke(dragged);
    }
}
