namespace Velt.Engine;

/// <summary>Work that completes on a later frame; routines that yield it resume after completion.</summary>
public class AsyncOperation
{
    private volatile bool m_isDone;

    public bool IsDone => m_isDone;

    /// <summary>From 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Raised on the main thread when the operation completes.</summary>
    public event Action<AsyncOperation>? Completed;

    protected void Complete()
    {
        if (m_isDone)
            return;
        Progress = 1;
        m_isDone = true;
        Completed?.Invoke(this);
    }
}
