namespace Velt.Engine;

/// <summary>The events an animation fires, in time order; they change no pose.</summary>
public sealed class EventTimeline(SkeletonEvent[] events)
{
    public IReadOnlyList<SkeletonEvent> Events => events;

    public float Duration => events.Length == 0 ? 0 : events[^1].Time;

    /// <summary>Calls <paramref name="fire"/> for each event after <paramref name="from"/> and up to <paramref name="to"/> (seconds of one play through).</summary>
    public void Fire<TState>(float from, float to, TState state, Action<TState, SkeletonEvent> fire)
    {
        foreach (var e in events)
            if (e.Time > from && e.Time <= to)
                fire(state, e);
    }
}
