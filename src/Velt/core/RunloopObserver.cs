namespace Velt;

/// <summary>An event posted to the <see cref="Runloop"/>; its work runs on the main thread.</summary>
public class RunloopObserver
{
    /// <summary>The event's work, run on the main thread by the drain.</summary>
    public virtual void Operate()
    {
    }

    /// <summary>Returns the event to its freshly constructed state.</summary>
    public virtual void Reset()
    {
    }
}
