namespace Velt.Engine;

/// <summary>
/// Plays animations of a skeleton on numbered tracks: each track has a current entry, the entry it is mixing
/// out and a queue. Higher tracks add their changes on top of lower ones. <see cref="Update"/> moves time on
/// and raises the notifications (after every track has moved, so a handler may change tracks);
/// <see cref="Apply"/> poses a skeleton. Once <see cref="Destroy"/>ed it plays nothing and takes no subscriptions.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> m_tracks = new();
    private readonly Dictionary<(string From, string To), float> m_mixes = new();
    private readonly List<Notification> m_pending = new();
    private readonly Action<TrackEntry, SkeletonEvent> m_queueEvent;
    private bool m_draining;

    public AnimationState(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        m_queueEvent = (entry, e) => m_pending.Add(new Notification(NotificationKind.Event, entry, e));
    }

    public event TrackEntryDelegate? Start;

    public event TrackEntryDelegate? Interrupt;

    public event TrackEntryDelegate? End;

    public event TrackEntryDelegate? Complete;

    public event TrackEntryEventDelegate? Event;

    public SkeletonData Data { get; }

    /// <summary>Seconds of a mix between two animations no <see cref="SetMix"/> names.</summary>
    public float DefaultMix { get; set; }

    public float TimeScale { get; set; } = 1;

    public bool IsDestroyed { get; private set; }

    public void SetMix(string from, string to, float duration)
    {
        FindAnimation(from);
        FindAnimation(to);
        if (!(duration >= 0) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a mix lasts zero or more seconds");
        m_mixes[(from, to)] = duration;
    }

    public float GetMix(string from, string to) => m_mixes.TryGetValue((from, to), out var duration) ? duration : DefaultMix;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < m_tracks.Count ? m_tracks[track] : null;

    /// <summary>Plays the animation on the track now, mixing out the current entry and dropping the queue.</summary>
    public TrackEntry SetAnimation(int track, string animationName, bool loop)
    {
        var entry = NewEntry(track, animationName, loop);
        if (IsDestroyed)
            return entry;
        Replace(track, entry);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues the animation after the track's last entry, to start <paramref name="delay"/> seconds into that entry;
    /// a delay of zero or less counts from the end of that entry's first play through. On an empty track it starts now.
    /// </summary>
    public TrackEntry AddAnimation(int track, string animationName, bool loop, float delay)
    {
        var entry = NewEntry(track, animationName, loop);
        if (IsDestroyed)
            return entry;
        if (GetCurrent(track) is not { } last)
            return SetAnimation(track, animationName, loop);
        while (last.Next != null)
            last = last.Next;
        entry.Delay = delay <= 0 ? Math.Max(0, last.Animation.Duration + delay) : delay;
        entry.MixDuration = GetMix(last.AnimationName, animationName);
        last.Next = entry;
        return entry;
    }

    /// <summary>Ends the track's entries (with their end notifications) and drops its queue.</summary>
    public void ClearTrack(int track)
    {
        if (GetCurrent(track) is not { } current)
            return;
        m_tracks[track] = null;
        if (current.MixingFrom is { } from)
            Notify(NotificationKind.End, from);
        Notify(NotificationKind.End, current);
        Drain();
    }

    public void ClearTracks()
    {
        for (var track = 0; track < m_tracks.Count; track++)
            ClearTrack(track);
    }

    /// <summary>Moves every track on by <paramref name="delta"/> seconds, starts queued entries that are due and ends finished mixes.</summary>
    public void Update(float delta)
    {
        if (IsDestroyed || !(delta > 0))
            return;
        delta *= TimeScale;
        for (var track = 0; track < m_tracks.Count; track++)
            if (m_tracks[track] is { } current)
                UpdateTrack(track, current, delta);
        Drain();
    }

    /// <summary>Poses the skeleton from its setup pose by every track; the caller then updates its world transform.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetBonesToSetupPose();
        skeleton.SetSlotsToSetupPose();
        foreach (var current in m_tracks)
        {
            if (current == null)
                continue;
            var alpha = current.MixAlpha;
            if (current.MixingFrom is { } from)
                from.Animation.Apply(skeleton, from.TrackTime, from.Loop, 1 - alpha);
            current.Animation.Apply(skeleton, current.TrackTime, current.Loop, alpha);
        }
    }

    /// <summary>Ends every track (their end notifications run) and lets go of every handler; later calls do nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        ClearTracks();
        IsDestroyed = true;
        Start = Interrupt = End = Complete = null;
        Event = null;
    }

    private void UpdateTrack(int track, TrackEntry current, float delta)
    {
        var step = delta * current.TimeScale;
        Advance(current, step);
        if (current.MixingFrom is { } from)
        {
            Advance(from, delta * from.TimeScale);
            current.MixTime += step;
            if (current.MixTime >= current.MixDuration)
            {
                current.MixingFrom = null;
                Notify(NotificationKind.End, from);
            }
        }
        if (current.Next is { } next && current.TrackTime >= next.Delay)
        {
            next.TrackTime = current.TrackTime - next.Delay;
            Replace(track, next);
        }
    }

    /// <summary>Moves one entry's time on, queueing the event keys it passed and a completion for each play through it ended.</summary>
    private void Advance(TrackEntry entry, float step)
    {
        var animation = entry.Animation;
        var last = entry.LastTime;
        entry.TrackTime += step;
        var now = entry.TrackTime;
        entry.LastTime = now;
        var duration = animation.Duration;
        if (duration <= 0)
        {
            if (!entry.CompleteFired)
            {
                entry.CompleteFired = true;
                Notify(NotificationKind.Complete, entry);
            }
            return;
        }
        if (!entry.Loop)
        {
            if (last < duration)
                animation.Events.Fire(last, Math.Min(now, duration), entry, m_queueEvent);
            if (!entry.CompleteFired && now >= duration)
            {
                entry.CompleteFired = true;
                Notify(NotificationKind.Complete, entry);
            }
            return;
        }
        var lastLoop = last < 0 ? 0 : (int)(last / duration);
        var nowLoop = (int)(now / duration);
        var from = last < 0 ? -1 : last - lastLoop * duration;
        if (nowLoop == lastLoop)
        {
            animation.Events.Fire(from, now - nowLoop * duration, entry, m_queueEvent);
            return;
        }
        // Passing the end of a play through: the rest of this one, its completion, then the start of the next.
        animation.Events.Fire(from, duration, entry, m_queueEvent);
        Notify(NotificationKind.Complete, entry);
        animation.Events.Fire(-1, now - nowLoop * duration, entry, m_queueEvent);
    }

    private void Replace(int track, TrackEntry entry)
    {
        while (m_tracks.Count <= track)
            m_tracks.Add(null);
        var current = m_tracks[track];
        m_tracks[track] = entry;
        if (current != null)
        {
            current.Next = null;
            if (current.MixingFrom is { } older)
            {
                current.MixingFrom = null;
                Notify(NotificationKind.End, older);
            }
            Notify(NotificationKind.Interrupt, current);
            if (entry.MixDuration > 0)
                entry.MixingFrom = current;
            else
                Notify(NotificationKind.End, current);
        }
        Notify(NotificationKind.Start, entry);
    }

    private TrackEntry NewEntry(int track, string animationName, bool loop)
    {
        if (track < 0 || track > 1000)
            throw new ArgumentOutOfRangeException(nameof(track), track, "tracks are numbered from 0 to 1000");
        var entry = new TrackEntry(track, FindAnimation(animationName), loop);
        if (GetCurrent(track) is { } current)
            entry.MixDuration = GetMix(current.AnimationName, animationName);
        return entry;
    }

    private SkeletalAnimation FindAnimation(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Data.FindAnimation(name)
            ?? throw new ArgumentException($"the skeleton {Data.Name} has no animation {name}; it has {string.Join(", ", Data.Animations.Select(a => a.Name))}", nameof(name));
    }

    private void Notify(NotificationKind kind, TrackEntry entry) => m_pending.Add(new Notification(kind, entry, null));

    /// <summary>Runs the queued notifications in order; one raised by a handler runs in the same drain.</summary>
    private void Drain()
    {
        if (m_draining)
            return;
        m_draining = true;
        try
        {
            for (var i = 0; i < m_pending.Count; i++)
            {
                var (kind, entry, e) = m_pending[i];
                switch (kind)
                {
                    case NotificationKind.Start: Start?.Invoke(entry); break;
                    case NotificationKind.Interrupt: Interrupt?.Invoke(entry); break;
                    case NotificationKind.End: End?.Invoke(entry); break;
                    case NotificationKind.Complete: Complete?.Invoke(entry); break;
                    case NotificationKind.Event: Event?.Invoke(entry, e!); break;
                }
            }
        }
        finally
        {
            m_pending.Clear();
            m_draining = false;
        }
    }

    private enum NotificationKind
    {
        Start,
        Interrupt,
        End,
        Complete,
        Event,
    }

    private readonly record struct Notification(NotificationKind Kind, TrackEntry Entry, SkeletonEvent? E);
}
