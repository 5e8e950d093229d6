using Velt.Engine;

namespace Velt;

/// <summary>
/// Subscriptions to an animation state's notifications, which scripts cannot add to a notification
/// themselves. A state already destroyed (its graphic gone) takes none: the call does nothing and the
/// function is never called.
/// </summary>
public static class SpineExtension
{
    public static void AddStart(this AnimationState state, TrackEntryDelegate f)
    {
        if (Subscribable(state, f))
            state.Start += f;
    }

    public static void AddInterrupt(this AnimationState state, TrackEntryDelegate f)
    {
        if (Subscribable(state, f))
            state.Interrupt += f;
    }

    public static void AddEnd(this AnimationState state, TrackEntryDelegate f)
    {
        if (Subscribable(state, f))
            state.End += f;
    }

    public static void AddComplete(this AnimationState state, TrackEntryDelegate f)
    {
        if (Subscribable(state, f))
            state.Complete += f;
    }

    public static void AddEvent(this AnimationState state, TrackEntryEventDelegate f)
    {
        if (Subscribable(state, f))
            state.Event += f;
    }

    private static bool Subscribable(AnimationState state, Delegate f)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(f);
        return !state.IsDestroyed;
    }
}
