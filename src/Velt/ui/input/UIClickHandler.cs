using Velt.Engine;

namespace Velt;

/// <summary>A click callback for scripts; with <see cref="enableEventPass"/> the click also reaches every other object under the pointer.</summary>
[TemplateComponent]
public class UIClickHandler : Behaviour, IPointerClickReceiver
{
    public delegate void OnUIClickDelegate(PointerEvent eventData);

    private static readonly List<RayCastHit> s_hits = new();

    private OnUIClickDelegate? m_onUIClick;

    [TemplateField("enableEventPass")]
    public bool enableEventPass { get; set; }

    public OnUIClickDelegate? OnUIClick
    {
        get => m_onUIClick;
        set => m_onUIClick = value;
    }

    public void OnPointerClick(PointerEvent eventData)
    {
        m_onUIClick?.Invoke(eventData);
        if (enableEventPass)
            PassEvent(eventData, PointerEvents.Click);
    }

    public void PointToLocalPointInRectangle(PointerEvent eventData, RectangleTransform rt, out float x, out float y) =>
        PointerPoint.ToLocal(eventData, rt, out x, out y);

    /// <summary>Runs the event on every object under the pointer, front to back, other than the one hit and this one; each object's own receivers only.</summary>
    protected void PassEvent<T>(PointerEvent data, Action<T, PointerEvent> function) where T : class, IEventReceiver
    {
        EventSystem.RayCastAll(data.Position, s_hits);
        var current = data.CurrentRayCast?.SceneObject;
        // The walk may click something that casts again: walk a copy of the hits it starts with.
        var hits = s_hits.ToArray();
        foreach (var hit in hits)
        {
            var target = hit.SceneObject;
            if (target != current && target != SceneObject)
                EventSystem.Execute(target, data, function);
        }
    }
}
