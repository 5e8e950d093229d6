using Velt.Engine;

namespace Velt;

/// <summary>
/// One beat: a list of timers updated together. While it updates, additions and removals wait
/// until the pass is over, so timers can start and stop timers from their callbacks.
/// </summary>
public sealed class TimeEvent
{
    private bool m_updateLock;
    private readonly List<AbstractTimer> m_timers = new();
    private readonly List<AbstractTimer> m_removeTimers = new();
    private readonly List<AbstractTimer> m_addTimers = new();

    /// <summary>The registered timers in registration order, a timer once per registration.</summary>
    internal IReadOnlyList<AbstractTimer> Timers => m_timers;

    public void AddListener(AbstractTimer timer)
    {
        ArgumentNullException.ThrowIfNull(timer);
        if (m_updateLock)
            m_addTimers.Add(timer);
        else
            m_timers.Add(timer);
    }

    public void RemoveListener(AbstractTimer timer)
    {
        ArgumentNullException.ThrowIfNull(timer);
        if (m_updateLock)
            m_removeTimers.Add(timer);
        else
            m_timers.Remove(timer);
    }

    public void Update(Time time)
    {
        m_updateLock = true;
        for (var i = 0; i < m_timers.Count; i++)
            UpdateOne(m_timers[i], time);
        m_updateLock = false;

        if (m_addTimers.Count > 0)
        {
            m_timers.AddRange(m_addTimers);
            m_addTimers.Clear();
        }

        if (m_removeTimers.Count > 0)
        {
            foreach (var timer in m_removeTimers)
                m_timers.Remove(timer);
            m_removeTimers.Clear();
        }
    }

    // A failing callback is logged and passed over: left to escape, it would skip the timers behind
    // it and leave the beat locked, so no timer could be added or removed again.
    private static void UpdateOne(AbstractTimer timer, Time time)
    {
        try
        {
            timer.Update(time);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
