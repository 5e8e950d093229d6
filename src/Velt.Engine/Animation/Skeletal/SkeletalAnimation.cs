namespace Velt.Engine;

/// <summary>A named animation of a skeleton: its timelines and events, lasting until its last key.</summary>
public sealed class SkeletalAnimation
{
    private readonly Timeline[] m_timelines;

    public SkeletalAnimation(string name, Timeline[] timelines, EventTimeline events)
    {
        Name = name;
        m_timelines = timelines;
        Events = events;
        Duration = Math.Max(events.Duration, timelines.Length == 0 ? 0 : timelines.Max(t => t.Duration));
    }

    public string Name { get; }

    /// <summary>Seconds of one play through.</summary>
    public float Duration { get; }

    public IReadOnlyList<Timeline> Timelines => m_timelines;

    public EventTimeline Events { get; }

    /// <summary>Poses the skeleton at <paramref name="time"/> seconds (wrapped when <paramref name="loop"/>), weighted by <paramref name="alpha"/>.</summary>
    public void Apply(Skeleton skeleton, float time, bool loop, float alpha)
    {
        time = LocalTime(time, loop);
        foreach (var timeline in m_timelines)
            timeline.Apply(skeleton, time, alpha);
    }

    /// <summary>Seconds into one play through: wrapped when looping, held at the end otherwise.</summary>
    public float LocalTime(float time, bool loop) =>
        Duration <= 0 ? 0 : loop ? time % Duration : Math.Min(time, Duration);

    public override string ToString() => Name;
}
