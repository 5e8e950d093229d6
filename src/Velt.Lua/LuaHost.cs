using Velt.Engine;

namespace Velt.Lua;

/// <summary>
/// The component that owns a Lua state for the game: the state, the frame pump it adds to its own object
/// when the state starts, and the reference to the scripts' scene-loaded function. The framework's
/// engine derives from it and runs the start and shutdown sequences.
/// </summary>
public abstract class LuaHost : Behaviour
{
    /// <summary>The host scripts run under; set by the host when it starts, cleared when it shuts down.</summary>
    public static LuaHost? Current { get; set; }

    /// <summary>The state; null before it is created and after shutdown.</summary>
    public LuaState? State { get; private set; }

    /// <summary>The frame pump; null until the state starts and after it stops.</summary>
    public LuaFramePump? Pump { get; private set; }

    /// <summary>The scripts' scene-loaded function, when the host looked it up.</summary>
    protected LuaFunction? LevelLoaded { get; set; }

    /// <summary>Creates a fresh state with the standard libraries, the layer's core and the prelude.</summary>
    protected LuaState CreateState()
    {
        if (State != null)
            throw new InvalidOperationException($"{this} already has a Lua state");
        State = new LuaState();
        return State;
    }

    /// <summary>Adds the frame pump to this object and attaches it to the state.</summary>
    protected void StartState()
    {
        var state = State ?? throw new InvalidOperationException($"{this} has no Lua state to start");
        Pump = SceneObject.AddComponent<LuaFramePump>();
        Pump.Attach(state);
    }

    /// <summary>Takes the state out of the host, the first part of a shutdown; the caller disposes it.</summary>
    protected LuaState? TakeState()
    {
        var state = State;
        State = null;
        return state;
    }

    /// <summary>Releases the scene-loaded reference and stops the pump (it releases its hooks).</summary>
    protected void StopPump()
    {
        LevelLoaded?.Dispose();
        LevelLoaded = null;
        Pump?.Stop();
        Pump = null;
    }
}
