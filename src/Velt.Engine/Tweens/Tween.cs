namespace Velt.Engine;

/// <summary>
/// Something that changes over time, ticked once per frame by the engine: a value tween or a
/// <see cref="Sequence"/>. It waits <see cref="Delay"/>, then runs <see cref="Loops"/> times over
/// <see cref="Duration"/>, calling <see cref="OnUpdateCallback"/> after each step and
/// <see cref="OnCompleteCallback"/> once at the end. A tween whose <see cref="Target"/> is destroyed
/// ends itself without completing. Settings may change until the tween's first step.
/// </summary>
public abstract class Tween
{
    private float m_delayPassed;
    private float m_time;
    private bool m_started;
    private bool m_paused;
    private int m_loops = 1;

    private protected Tween(float duration)
    {
        if (!(duration >= 0) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween lasts zero or more seconds");
        Duration = duration;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Seconds to wait before the first step.</summary>
    public float Delay { get; set; }

    public Ease Ease { get; set; } = Ease.OutQuad;

    /// <summary>How many times the tween runs; -1 runs it until it is killed.</summary>
    public int Loops
    {
        get => m_loops;
        set => m_loops = value == -1 || value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a tween runs once or more, or -1 for ever");
    }

    public LoopMode LoopMode { get; set; } = LoopMode.Restart;

    /// <summary>The end value is an offset from the value at the first step.</summary>
    public bool IsRelative { get; set; }

    /// <summary>The tween follows real time, not the scaled time a time scale of 0 stands still.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool Snapping { get; set; }

    /// <summary>A scene object or component the tween works on: when it is destroyed the tween ends itself.</summary>
    public object? Target { get; set; }

    public TweenCallback? OnUpdateCallback { get; set; }

    public TweenCallback? OnCompleteCallback { get; set; }

    /// <summary>Neither completed nor killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public bool IsPlaying => IsActive && !m_paused;

    /// <summary>Seconds run since the delay ended, over all loops.</summary>
    public float Elapsed => m_time;

    /// <summary>Duration times loops; infinite for a tween that loops for ever.</summary>
    public float FullDuration => m_loops < 0 ? float.PositiveInfinity : Duration * m_loops;

    /// <summary>The sequence that drives this tween, if any.</summary>
    internal Sequence? Parent { get; set; }

    internal bool HasStarted => m_started;

    public void Pause() => m_paused = true;

    public void Resume() => m_paused = false;

    /// <summary>
    /// Ends the tween. With <paramref name="complete"/> it first jumps to its end (the end of its last
    /// loop; for one looping for ever, the end of the current loop) and calls its completion callback.
    /// Killing an ended tween does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
        {
            var end = m_loops < 0 ? (MathF.Floor(m_time / Math.Max(Duration, float.Epsilon)) + 1) * Duration : FullDuration;
            GoTo(end, true);
        }
        IsActive = false;
        OnKilled();
    }

    /// <summary>One frame from the manager.</summary>
    internal void Tick(float scaledDelta, float unscaledDelta)
    {
        // A member of a sequence leaves the manager: the sequence drives it.
        if (!IsActive || Parent != null)
            return;
        if (TargetIsGone())
            Kill();
        else if (!m_paused)
            Advance(UnscaledTime ? unscaledDelta : scaledDelta);
    }

    private void Advance(float delta)
    {
        if (m_delayPassed < Delay)
        {
            m_delayPassed += delta;
            if (m_delayPassed < Delay)
                return;
            delta = m_delayPassed - Delay;
        }
        GoTo(m_time + delta, false);
    }

    /// <summary>
    /// Puts the tween at <paramref name="time"/> seconds after its delay: loop, direction, eased
    /// progress, then the update and, at the end, completion. A sequence drives its members through this.
    /// </summary>
    internal void GoTo(float time, bool forceComplete)
    {
        if (!IsActive)
            return;
        if (!m_started)
        {
            m_started = true;
            Begin();
            if (!IsActive)
                return;
        }
        m_time = Math.Max(0, time);
        var done = m_loops >= 0 && m_time >= FullDuration || forceComplete;
        int loop;
        float progress;
        if (Duration <= 0 || done)
        {
            loop = Math.Max(m_loops, 1) - 1;
            progress = 1;
        }
        else
        {
            loop = (int)(m_time / Duration);
            progress = (m_time - loop * Duration) / Duration;
        }
        if (LoopMode == LoopMode.Yoyo && loop % 2 == 1)
            progress = 1 - progress;
        Apply(Easing.Evaluate(Ease, progress));
        if (!IsActive)
            return;
        OnUpdateCallback?.Invoke();
        if (done && IsActive)
        {
            IsActive = false;
            IsComplete = true;
            OnCompleteCallback?.Invoke();
        }
    }

    /// <summary>Back to the moment before the first step, start values kept: a restarting sequence runs its members again.</summary>
    internal void Rewind()
    {
        if (IsComplete)
        {
            IsComplete = false;
            IsActive = true;
        }
        m_time = 0;
    }

    /// <summary>The first step: a value tween reads its start value here.</summary>
    private protected virtual void Begin()
    {
    }

    /// <summary>Shows eased progress <paramref name="eased"/> of the current loop (0 at its start, 1 at its end).</summary>
    private protected abstract void Apply(float eased);

    private protected virtual void OnKilled()
    {
    }

    internal bool TargetIsGone() => Target != null && Target switch
    {
        Component component => component.IsDestroyed,
        SceneObject sceneObject => sceneObject.IsDestroyed,
        _ => false,
    };
}
