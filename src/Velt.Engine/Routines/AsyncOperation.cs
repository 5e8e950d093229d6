namespace Velt.Engine;

/// <summary>Work that completes on a later frame; routines that yield it resume after completion.</summary>
public class AsyncOperation
{
    private volatile bool m_isDone;
    private Action<AsyncOperation>? m_completed;

    public bool IsDone => m_isDone;

    /// <summary>From 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Raised on the main thread when the operation completes; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (m_isDone)
                value?.Invoke(this);
            else
                m_completed += value;
        }
        remove => m_completed -= value;
    }

    protected void Complete()
    {
        if (m_isDone)
            return;
        Progress = 1;
        m_isDone = true;
        m_completed?.Invoke(this);
    }
}
