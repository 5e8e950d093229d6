namespace Velt.Engine;

/// <summary>
/// What an animation changes over time. Timelines apply onto a skeleton that starts each frame from its setup
/// pose: each adds its change from the setup pose, weighted by <c>alpha</c>, so an animation fading out at
/// 1 - m and one fading in at m cross over smoothly, and a value only one of them keys returns to or leaves the setup pose.
/// </summary>
public abstract class Timeline
{
    /// <summary>The time of the last key.</summary>
    public abstract float Duration { get; }

    public abstract void Apply(Skeleton skeleton, float time, float alpha);
}
