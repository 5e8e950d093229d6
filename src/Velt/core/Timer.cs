namespace Velt;

/// <summary>
/// A countdown in seconds of scaled or unscaled frame time, run by the update beat of
/// <see cref="TimerLoop"/>. It fires at most once per frame; lateness carries into the next period.
/// </summary>
public sealed class Timer : AbstractTimer
{
    private const long Unregistered = -1;
    private static long s_lastHandle;

    private float m_duration;
    private float m_time;
    private int m_loop;
    private bool m_unscaled;
    private TimerDelegate m_delegate;
    private bool m_running;
    private long m_handle = Unregistered;

    /// <param name="loop">Firings: a positive count, 0 for once, negative for until stopped.</param>
    public Timer(TimerDelegate func, float duration, int loop, bool unscaled)
    {
        m_delegate = func;
        m_duration = duration;
        m_time = duration;
        m_loop = loop;
        m_unscaled = unscaled;
    }

    /// <summary>Reloads the settings and the countdown; running and registration stay as they are.</summary>
    public void Reset(TimerDelegate func, float duration, int loop, bool unscaled)
    {
        m_delegate = func;
        m_duration = duration;
        m_loop = loop;
        m_unscaled = unscaled;
        m_time = duration;
    }

    /// <summary>Registers with the update beat (again, if already registered) and runs.</summary>
    public override void Start()
    {
        TimerLoop.Instance.UpdateBeat.AddListener(this);
        m_handle = ++s_lastHandle;
        m_running = true;
    }

    public override void Stop()
    {
        m_running = false;
        if (m_handle != Unregistered)
            TimerLoop.Instance.UpdateBeat.RemoveListener(this);
        m_handle = Unregistered;
    }

    public override void Update(Time time)
    {
        if (!m_running)
            return;
        m_time -= m_unscaled ? time.unscaledDeltaTime : time.deltaTime;
        if (m_time > 0)
            return;
        try
        {
            m_delegate();
        }
        finally
        {
            CountFiring();
        }
    }

    // Also after a failed callback, so a failing timer is not fired again every frame.
    private void CountFiring()
    {
        if (m_loop >= 1)
        {
            m_loop--;
            m_time += m_duration;
        }
        if (m_loop == 0)
        {
            Stop();
            return;
        }
        if (m_loop < 0)
            m_time += m_duration;
    }
}
