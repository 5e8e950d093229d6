namespace Velt;

/// <summary>Something a <see cref="TimeEvent"/> updates once per beat.</summary>
public abstract class AbstractTimer
{
    public virtual void Start()
    {
    }

    public virtual void Stop()
    {
    }

    public virtual void Update(Time time)
    {
    }
}
