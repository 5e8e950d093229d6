namespace Velt.Engine;

/// <summary>A component that takes part in pointer events; the event system calls the receivers it implements.</summary>
public interface IEventReceiver
{
}

public interface IPointerEnterReceiver : IEventReceiver
{
    void OnPointerEnter(PointerEvent pointer);
}

public interface IPointerExitReceiver : IEventReceiver
{
    void OnPointerExit(PointerEvent pointer);
}

public interface IPointerDownReceiver : IEventReceiver
{
    void OnPointerDown(PointerEvent pointer);
}

public interface IPointerUpReceiver : IEventReceiver
{
    void OnPointerUp(PointerEvent pointer);
}

public interface IPointerClickReceiver : IEventReceiver
{
    void OnPointerClick(PointerEvent pointer);
}

/// <summary>The pointer pressed on this drag receiver has moved past the drag threshold.</summary>
public interface IBeginDragReceiver : IEventReceiver
{
    void OnBeginDrag(PointerEvent pointer);
}

/// <summary>Makes its object the one that a press on it, or on anything below it without a drag receiver of its own, drags.</summary>
public interface IDragReceiver : IEventReceiver
{
    void OnDrag(PointerEvent pointer);
}

public interface IEndDragReceiver : IEventReceiver
{
    void OnEndDrag(PointerEvent pointer);
}

public interface IDropReceiver : IEventReceiver
{
    void OnDrop(PointerEvent pointer);
}

public interface IScrollReceiver : IEventReceiver
{
    void OnScroll(PointerEvent pointer);
}

/// <summary>A zoom gesture over this object: the wheel with the pinch modifier, or a touchpad's pinch.</summary>
public interface IZoomReceiver : IEventReceiver
{
    void OnZoom(PointerEvent pointer);
}
