/*
 * Checks how the Lua engine sets and clears LuaHost.Current and its pump, once through a direct
 * Destroy and once through a purge followed by a new start.
 */
using Velt.Lua;

namespace Velt.Tests.Lua;

/// <summary>The engine as the binding layer's host: the state, the pump and the current-host mark it keeps in its base.</summary>
public sealed class LuaEngineHostTests
{
    [Fact]
    public void A_running_engine_is_the_current_host_with_its_pump_on_its_object_and_shutdown_clears_both()
    {
        using var game = new LuaGame(("Lua/App/Main.lua", "function Main() end"));
        var engine = game.Start();

        Assert.Same(engine, LuaHost.Current);
        Assert.Same(engine.Pump, engine.GetComponent<LuaFramePump>());
        Assert.True(engine.Pump!.IsRunning);

        // Held in a local, because the engine's Pump is null after Destroy.
        var pump = engine.Pump;
        engine.Destroy();
        Assert.Null(LuaHost.Current);
        Assert.Null(engine.Pump);
        Assert.False(pump.IsRunning);
    }

    [Fact]
    public void A_purged_engine_shutting_down_after_its_successor_started_leaves_the_successor_current()
    {
        using var game = new LuaGame(("Lua/App/Main.lua", "function Main() end"));
        game.Start();

        LuaEngine.PurgeInstance();
        var fresh = game.Start();
        // The purged engine goes down while the new one is already current, so its shutdown must
        // leave that mark alone.
        LuaGame.Step();

        Assert.Same(fresh, LuaHost.Current);
        Assert.Same(fresh, LuaEngine.Current);
        Assert.NotNull(fresh.State);
    }
}
