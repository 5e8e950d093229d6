using Velt.Engine;

namespace Velt;

/// <summary>
/// Watches the network's reachability and tells scripts when it changed, checking once per interval
/// of game time, and when the application comes back from the background.
/// </summary>
public sealed class Reachability : Behaviour
{
    public delegate void DidStatusChange(int lastState, int curState);

    public delegate void DidApplicationNotPause();

    private static Reachability? s_instance;

    private float m_curTime;
    private NetworkReachability m_curNetStatus;

    public static Reachability Instance() => ComponentSingleton.Obtain(ref s_instance);

    /// <summary>The status now, read from the platform at the call, not the one of the last check.</summary>
    public int CurNetStatus => (int)Network.Reachability;

    /// <summary>Seconds of game time between checks; 0 checks every frame.</summary>
    public float TimeInternal { get; set; } = 1;

    public DidStatusChange? DidStatusChangeCallback { get; set; }

    public DidApplicationNotPause? DidApplicationNotPauseCallback { get; set; }

    protected override void OnCreated()
    {
        s_instance = this;
        TimeInternal = 1;
        m_curNetStatus = Network.Reachability;
    }

    protected override void OnFrame()
    {
        m_curTime += Clock.DeltaTime;
        if (m_curTime < TimeInternal)
            return;
        var status = Network.Reachability;
        if (status != m_curNetStatus)
        {
            var last = m_curNetStatus;
            m_curNetStatus = status;
            DidStatusChangeCallback?.Invoke((int)last, (int)status);
        }
        m_curTime = 0;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
            DidApplicationNotPauseCallback?.Invoke();
    }
}
