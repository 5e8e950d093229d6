using Velt.Engine;

namespace Velt;

/// <summary>
/// Drives the framework's timers: the update beat (<see cref="Timer"/>) in the frame step, the
/// co-update beat (<see cref="FrameTimer"/>) in the late step, and the loop's <see cref="Velt.Time"/> record.
/// </summary>
public sealed class TimerLoop : Behaviour
{
    private static TimerLoop? s_instance;

    private readonly TimeEvent m_updateBeat = new();
    private readonly TimeEvent m_coUpdateBeat = new();
    private readonly Time time = new();

    public static TimerLoop Instance => ComponentSingleton.Obtain(ref s_instance);

    public TimeEvent UpdateBeat => m_updateBeat;

    public TimeEvent CoUpdateBeat => m_coUpdateBeat;

    public Time Time => time;

    /// <summary>
    /// Does nothing: the loop lives as long as the application root, and its timers with it.
    /// Destroying its scene object still destroys it.
    /// </summary>
    public new void Destroy()
    {
    }

    protected override void OnFixedStep() => time.SetFixedDelta(Clock.FixedDeltaTime);

    protected override void OnFrame()
    {
        time.SetDeltaTime(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        m_updateBeat.Update(time);
    }

    protected override void OnLateFrame()
    {
        m_coUpdateBeat.Update(time);
        time.SetFrameCount();
    }
}
