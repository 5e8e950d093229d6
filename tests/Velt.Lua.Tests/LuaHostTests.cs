/*
 * Takes a LuaHost through one full life: GameHost creates the state and hooks a Lua counter onto
 * the frame event, the test steps the engine loop to see it move, then shuts down. EngineLoop is
 * static, so it is reset before each test.
 */
using Velt.Engine;

namespace Velt.Lua.Tests;

public sealed class LuaHostTests : IDisposable
{
    private readonly ScriptFolder m_folder = new();

    public LuaHostTests() => EngineLoop.Reset();

    public void Dispose() => m_folder.Dispose();

    /// <summary>A host running the start and shutdown steps as the framework's engine does.</summary>
    private sealed class GameHost : LuaHost
    {
        public void Start()
        {
            Current = this;
            CreateState();
            StartState();
            State!.DoString("ticks = 0 require('velt.frames').OnFrame:Add(function() ticks = ticks + 1 end)");
            LevelLoaded = State.GetFunction("OnLevelWasLoaded");
        }

        public void ShutDown()
        {
            // TakeState leaves host.State null, so the local has to hold the state until the pump
            // has stopped and Dispose can run.
            var state = TakeState()!;
            StopPump();
            state.Dispose();
            Current = null;
        }
    }

    [Fact]
    public void TheHostOwnsTheStateAndThePumpItAddsToItsObject()
    {
        var host = new SceneObject("LuaEngine").AddComponent<GameHost>();
        Assert.Null(host.State);
        host.Start();
        Assert.Same(host, LuaHost.Current);
        Assert.Same(host.Pump, host.SceneObject.GetComponent<LuaFramePump>());
        EngineLoop.Step(0.1f);
        EngineLoop.Step(0.1f);
        Assert.Equal(2.0, host.State!.GetGlobal("ticks"));

        var pump = host.Pump!;
        host.ShutDown();
        Assert.Null(host.State);
        Assert.Null(LuaHost.Current);
        Assert.False(pump.IsRunning);
        // A pump still running would call into a disposed state here.
        EngineLoop.Step(0.1f);
    }
}
