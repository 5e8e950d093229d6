/*
 * Implements the three drag receiver interfaces and forwards each event, unchanged, to one
 * matching delegate that scripts assign through a property; an event whose delegate is null is
 * dropped.
 */
using Velt.Engine;

namespace Velt;

/// <summary>Hands the begin, move and end of a drag on this object to scripts, with the raw pointer event.</summary>
[TemplateComponent]
public class UIDragHandler : Behaviour, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public delegate void OnUIBeginDragDelegate(PointerEvent eventData);

    public delegate void OnUIDragDelegate(PointerEvent eventData);

    public delegate void OnUIEndDragDelegate(PointerEvent eventData);

    private OnUIBeginDragDelegate? m_onDragBegin;
    private OnUIDragDelegate? m_onDrag;
    private OnUIEndDragDelegate? m_onEndDrag;

    /// <summary>
    /// Assigning replaces the earlier callback, and null removes it; use += to keep several.
    /// </summary>
    public OnUIBeginDragDelegate? OnUIBeginDrag
    {
        get => m_onDragBegin;
        set => m_onDragBegin = value;
    }

    public OnUIDragDelegate? OnUIDrag
    {
        get => m_onDrag;
        set => m_onDrag = value;
    }

    public OnUIEndDragDelegate? OnUIEndDrag
    {
        get => m_onEndDrag;
        set => m_onEndDrag = value;
    }

    public void OnBeginDrag(PointerEvent eventData) => m_onDragBegin?.Invoke(eventData);

    public void OnDrag(PointerEvent eventData) => m_onDrag?.Invoke(eventData);

    public void OnEndDrag(PointerEvent eventData) => m_onEndDrag?.Invoke(eventData);

    /// <summary>
    /// Converts through the main camera, not a camera taken from the event. The bool from ToLocal
    /// is dropped, so x and y are set whether or not it reported success.
    /// </summary>
    public void PointToLocalPointInRectangle(PointerEvent eventData, RectangleTransform rt, out float x, out float y) =>
        PointerPoint.ToLocal(eventData, rt, out x, out y);
}
