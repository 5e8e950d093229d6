namespace Velt.Engine;

/// <summary>
/// One animation played on a track of an <see cref="AnimationState"/>: how far it has gone, whether it
/// loops, and how long it takes to mix in from the entry it replaces.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletalAnimation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }

    public SkeletalAnimation Animation { get; }

    public string AnimationName => Animation.Name;

    public bool Loop { get; set; }

    /// <summary>Seconds played, over every loop.</summary>
    public float TrackTime { get; set; }

    /// <summary>Scales this entry's time on top of the state's.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>For a queued entry, seconds of the entry before it after which it starts.</summary>
    public float Delay { get; set; }

    /// <summary>Seconds over which it mixes in from the entry it replaces; set from the state's mixes when made.</summary>
    public float MixDuration { get; set; }

    /// <summary>Seconds of the mix gone so far.</summary>
    public float MixTime { get; internal set; }

    /// <summary>The entry it is mixing out, if any.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to play after it, if any.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>The track time of the last update, for the events passed since; below zero before the first.</summary>
    internal float LastTime { get; set; } = -1;

    internal bool CompleteFired { get; set; }

    /// <summary>How much of the pose this entry gives: rises from 0 to 1 over the mix.</summary>
    internal float MixAlpha => MixingFrom == null || MixDuration <= 0 ? 1 : Math.Min(1, MixTime / MixDuration);

    public override string ToString() => $"{Animation.Name} on track {TrackIndex}";
}
