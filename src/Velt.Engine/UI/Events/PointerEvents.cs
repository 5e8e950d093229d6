/*
 * Holds one shared delegate per pointer event kind, each forwarding the event to its receiver's
 * method. The delegate's first type argument lets EventSystem infer which receiver interface to
 * search for, so choosing a delegate also chooses the components called.
 */
namespace Velt.Engine;

/// <summary>The call of each pointer event kind, to hand to <see cref="EventSystem.Execute"/> and <see cref="EventSystem.ExecuteUpward"/>.</summary>
public static class PointerEvents
{
    public static readonly Action<IPointerEnterReceiver, PointerEvent> Enter = static (r, e) => r.OnPointerEnter(e);
    public static readonly Action<IPointerExitReceiver, PointerEvent> Exit = static (r, e) => r.OnPointerExit(e);
    public static readonly Action<IPointerDownReceiver, PointerEvent> Down = static (r, e) => r.OnPointerDown(e);
    /// <summary>
    /// When a drag begins on another object, the pressed object gets this early and is then
    /// cleared, so the release doesn't send it twice.
    /// </summary>
    public static readonly Action<IPointerUpReceiver, PointerEvent> Up = static (r, e) => r.OnPointerUp(e);
    public static readonly Action<IPointerClickReceiver, PointerEvent> Click = static (r, e) => r.OnPointerClick(e);
    public static readonly Action<IBeginDragReceiver, PointerEvent> BeginDrag = static (r, e) => r.OnBeginDrag(e);
    public static readonly Action<IDragReceiver, PointerEvent> Drag = static (r, e) => r.OnDrag(e);
    public static readonly Action<IEndDragReceiver, PointerEvent> EndDrag = static (r, e) => r.OnEndDrag(e);
    /// <summary>
    /// Sent before EndDrag, while the event's DraggedObject is still set.
    /// </summary>
    public static readonly Action<IDropReceiver, PointerEvent> Drop = static (r, e) => r.OnDrop(e);
    public static readonly Action<IScrollReceiver, PointerEvent> Scroll = static (r, e) => r.OnScroll(e);
    public static readonly Action<IZoomReceiver, PointerEvent> Zoom = static (r, e) => r.OnZoom(e);
}
