namespace Velt.Engine;

/// <summary>
/// Listeners of something a control reports. They run in the order they were added; one that fails
/// is logged and the others still run. Listeners added or removed while it is raised count from the next time.
/// </summary>
public sealed class ControlEvent
{
    private readonly List<Action> m_listeners = new();
    private Action[] m_snapshot = Array.Empty<Action>();
    private bool m_changed;

    public int Count => m_listeners.Count;

    public void Add(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
        m_changed = true;
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>; false when it was not added.</summary>
    public bool Remove(Action listener)
    {
        var at = m_listeners.LastIndexOf(listener);
        if (at < 0)
            return false;
        m_listeners.RemoveAt(at);
        m_changed = true;
        return true;
    }

    public void RemoveAll()
    {
        m_listeners.Clear();
        m_changed = true;
    }

    public void Raise()
    {
        if (m_changed)
        {
            m_snapshot = m_listeners.ToArray();
            m_changed = false;
        }
        foreach (var listener in m_snapshot)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>A <see cref="ControlEvent"/> that hands its listeners the control's new value.</summary>
public sealed class ControlEvent<T>
{
    private readonly List<Action<T>> m_listeners = new();
    private Action<T>[] m_snapshot = Array.Empty<Action<T>>();
    private bool m_changed;

    public int Count => m_listeners.Count;

    public void Add(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
        m_changed = true;
    }

    public bool Remove(Action<T> listener)
    {
        var at = m_listeners.LastIndexOf(listener);
        if (at < 0)
            return false;
        m_listeners.RemoveAt(at);
        m_changed = true;
        return true;
    }

    public void RemoveAll()
    {
        m_listeners.Clear();
        m_changed = true;
    }

    public void Raise(T value)
    {
        if (m_changed)
        {
            m_snapshot = m_listeners.ToArray();
            m_changed = false;
        }
        foreach (var listener in m_snapshot)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
