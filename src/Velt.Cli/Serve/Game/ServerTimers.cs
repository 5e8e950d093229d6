using Velt.Lua;

namespace Velt.Cli.Serve.Game;

/// <summary>
/// The timers server scripts set with <c>server.after</c> and <c>server.every</c>, in order of when
/// they are due. A repeating timer keeps its beat; one that fell behind starts again from now rather
/// than running many times to catch up.
/// </summary>
internal sealed class ServerTimers : IDisposable
{
    private readonly PriorityQueue<Timer, DateTime> m_due = new();
    private readonly Dictionary<long, Timer> m_timers = new();
    private long m_nextId;

    private sealed class Timer(long id, LuaFunction function, TimeSpan? every)
    {
        public long Id { get; } = id;
        public LuaFunction Function { get; } = function;
        public TimeSpan? Every { get; } = every;
    }

    public long Add(TimeSpan delay, LuaFunction function, bool repeat, DateTime now)
    {
        var timer = new Timer(++m_nextId, function, repeat ? delay : null);
        m_timers[timer.Id] = timer;
        m_due.Enqueue(timer, now + delay);
        return timer.Id;
    }

    public void Cancel(long id)
    {
        if (m_timers.Remove(id, out var timer))
            timer.Function.Dispose();
    }

    /// <summary>Runs every timer due by <paramref name="now"/> through <paramref name="run"/>; returns when the next one is due.</summary>
    public DateTime? RunDue(DateTime now, Action<LuaFunction> run)
    {
        while (m_due.TryPeek(out var timer, out var due) && due <= now)
        {
            m_due.Dequeue();
            if (!m_timers.ContainsKey(timer.Id))
                continue;
            if (timer.Every is not { } every)
                m_timers.Remove(timer.Id);
            else
                m_due.Enqueue(timer, due + every > now ? due + every : now + every);
            run(timer.Function);
            if (timer.Every == null)
                timer.Function.Dispose();
        }
        // Cancelled timers stay queued until their time; skip past them for the next wake.
        while (m_due.TryPeek(out var next, out var at))
        {
            if (m_timers.ContainsKey(next.Id))
                return at;
            m_due.Dequeue();
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var timer in m_timers.Values)
            timer.Function.Dispose();
        m_timers.Clear();
        m_due.Clear();
    }
}
