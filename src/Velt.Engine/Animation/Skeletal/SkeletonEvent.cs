namespace Velt.Engine;

/// <summary>One key of an animation's event timeline: what fires, when, with which values.</summary>
public sealed class SkeletonEvent(EventData data, float time)
{
    public EventData Data { get; } = data;

    public string Name => Data.Name;

    /// <summary>Seconds into the animation.</summary>
    public float Time { get; } = time;

    public int Int { get; init; }

    public float Float { get; init; }

    public string? String { get; init; }

    public override string ToString() => $"{Name} at {Time}";
}
