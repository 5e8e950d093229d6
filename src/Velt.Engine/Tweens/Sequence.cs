namespace Velt.Engine;

/// <summary>
/// Tweens and callbacks on one timeline, run as one tween: appended one after another, joined to
/// start with the last one, or inserted at a time. The members leave the frame's own ticking and
/// follow the sequence; a callback runs when the sequence passes its place going forward. A sequence
/// is built before its first step and cannot change after it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> m_entries = new();
    private float m_lastStart;
    // Where the timeline was shown last; below zero before the first step.
    private float m_shown = -1;

    internal Sequence()
        : base(0) => Ease = Ease.Linear;

    /// <summary>Puts <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Starts <paramref name="tween"/> with the member appended or inserted last.</summary>
    public Sequence Join(Tween tween) => Insert(m_lastStart, tween);

    /// <summary>Starts <paramref name="tween"/> at <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        CheckOpen();
        if (!(time >= 0) || float.IsInfinity(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "a place in a sequence is zero or more seconds");
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.Parent != null)
            throw new ArgumentException("the tween already belongs to a sequence", nameof(tween));
        if (tween.HasStarted || !tween.IsActive)
            throw new ArgumentException("only a tween that has not run yet can join a sequence", nameof(tween));
        if (float.IsPositiveInfinity(tween.FullDuration))
            throw new ArgumentException("a tween that loops for ever cannot be part of a sequence", nameof(tween));
        tween.Parent = this;
        m_entries.Add(new Entry(time, tween, null));
        m_lastStart = time;
        Duration = Math.Max(Duration, time + tween.Delay + tween.FullDuration);
        return this;
    }

    public Sequence AppendCallback(TweenCallback callback)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(callback);
        m_entries.Add(new Entry(Duration, null, callback));
        return this;
    }

    /// <summary>Lengthens the timeline by <paramref name="seconds"/> of nothing.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        if (!(seconds >= 0) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "an interval lasts zero or more seconds");
        Duration += seconds;
        return this;
    }

    private protected override void Apply(float eased)
    {
        var time = eased * Duration;
        // A restarting loop first finishes the timeline, then runs it again from its start.
        if (time < m_shown && LoopMode == LoopMode.Restart)
        {
            ShowTimeline(m_shown, Duration);
            if (!IsActive)
                return;
            m_shown = -1;
        }
        ShowTimeline(m_shown, time);
        m_shown = time;
    }

    private protected override void OnKilled()
    {
        foreach (var entry in m_entries)
            entry.Tween?.Kill();
    }

    private void ShowTimeline(float from, float time)
    {
        // By index: a callback may kill the sequence, which ends the walk.
        for (var i = 0; i < m_entries.Count && IsActive; i++)
        {
            var (at, tween, callback) = m_entries[i];
            if (callback != null)
            {
                if (from < at && at <= time)
                    callback();
                continue;
            }
            ShowMember(tween!, time - at - tween!.Delay);
        }
    }

    private static void ShowMember(Tween tween, float time)
    {
        if (!tween.IsActive && !tween.IsComplete)
            return;
        if (tween.TargetIsGone())
        {
            tween.Kill();
            return;
        }
        if (time < 0 && !tween.HasStarted)
            return;
        if (tween.IsComplete)
        {
            if (time >= tween.FullDuration)
                return;
            tween.Rewind();
        }
        tween.GoTo(time, false);
    }

    private void CheckOpen()
    {
        if (!IsActive)
            throw new InvalidOperationException("the sequence has ended");
        if (HasStarted)
            throw new InvalidOperationException("a sequence cannot change once it has started");
    }

    private readonly record struct Entry(float At, Tween? Tween, TweenCallback? Callback);
}
