using Velt.Engine;

namespace Velt;

/// <summary>A countdown in frames, run by the co-update beat of <see cref="TimerLoop"/> in the late step.</summary>
public sealed class FrameTimer : AbstractTimer
{
    private FrameTimerDelegate m_delegate;
    private int m_loop;
    private int m_duration;
    private int m_count;
    private bool m_running;

    /// <param name="count">Frames from now to the first firing, and between firings.</param>
    /// <param name="loop">Firings: a positive count, 0 for once, negative for until stopped.</param>
    public FrameTimer(FrameTimerDelegate func, int count, int loop)
    {
        m_delegate = func;
        m_loop = loop;
        m_duration = count;
        m_count = count + Clock.FrameCount;
    }

    public void Reset(FrameTimerDelegate func, int count, int loop)
    {
        m_delegate = func;
        m_duration = count;
        m_loop = loop;
        m_count = count + TimerLoop.Instance.Time.frameCount;
    }

    public override void Start()
    {
        TimerLoop.Instance.CoUpdateBeat.AddListener(this);
        m_running = true;
    }

    public override void Stop()
    {
        m_running = false;
        TimerLoop.Instance.CoUpdateBeat.RemoveListener(this);
    }

    public override void Update(Time time)
    {
        if (!m_running || time.frameCount < m_count)
            return;
        try
        {
            m_delegate();
        }
        finally
        {
            CountFiring(time);
        }
    }

    // Also after a failed callback, so a failing timer is not fired again every frame.
    private void CountFiring(Time time)
    {
        if (m_loop > 0)
            m_loop--;
        if (m_loop == 0)
        {
            Stop();
            return;
        }
        m_count = time.frameCount + m_duration;
    }
}
