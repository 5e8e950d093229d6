using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Velt.Engine;

/// <summary>
/// A component that can be enabled and receives the frame notifications. Only the notifications a
/// type overrides cost anything per frame.
/// </summary>
[DynamicallyAccessedMembers(FrameHooks.Looked)]
public abstract class Behaviour : Component
{
    private bool m_enabled = true;

    internal bool Live { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal int FrameSlot { get; set; } = -1;
    internal int LateSlot { get; set; } = -1;
    internal int FixedSlot { get; set; } = -1;

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
                return;
            m_enabled = value;
            World.Refresh(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>Runs when the behaviour becomes enabled on an active object.</summary>
    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>Runs once, before the first fixed step or frame update the behaviour gets.</summary>
    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnFixedStep()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Runs after every behaviour's frame update.</summary>
    protected internal virtual void OnLateFrame()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a routine hosted by this behaviour; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"{this} cannot start a routine: its object is inactive or destroyed");
        return Routines.Start(this, body);
    }

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time; stop the routine to cancel.</summary>
    public Routine CallAfter(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(Delayed(seconds, action));
    }

    private static IEnumerator Delayed(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}
