/*
 * Pins the order of everything that happens in one engine step, as a single list of journal
 * entries. A first step gets the kept behaviours past their start; then hooks are set with
 * Journal.Once, a scene load is requested and the journal is emptied. The second step is the one
 * measured: its hooks spawn, start a routine and destroy objects at chosen points, so the list
 * also shows when each of those takes effect.
 */
using System.Collections;

namespace Velt.Engine.Tests;

public sealed class FrameOrderTests : EngineTest
{
    [Fact]
    public void One_step_runs_the_whole_frame_in_order()
    {
        EngineLoop.Backend = new RecordingBackend();
        // The measured step of 0.25 s therefore holds two fixed steps, and the first step of 0.125
        // s holds one.
        Clock.FixedDeltaTime = 0.125f;
        Scenes.Add(() => Recorder.On("Built"));
        Scenes.Loaded += index => Journal.Add($"loaded {index}");
        var keeper = Kept("Keeper");
        var lateVictim = Kept("LateVictim");
        var endVictim = Kept("EndVictim");
        // Not kept across scene loads, so the load destroys it, while the three kept recorders
        // live on.
        Recorder.On("Old");

        IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
                Journal.Add("routine");
            }
        }
        // Started in OnFrame of the measured frame and resumed at the end of that same frame. Its
        // last entry comes after the Destroy call but before EndVictim.OnDisabled, which shows
        // that destruction waits for the routine to finish.
        IEnumerator AtEndOfFrame()
        {
            yield return Wait.EndOfFrame;
            Journal.Add($"end of frame {Clock.FrameCount}, LateVictim gone: {lateVictim.IsDestroyed}");
            endVictim.SceneObject.Destroy();
            Journal.Add("end of frame routine done");
        }
        Journal.Once("Keeper.OnStart", () => keeper.StartRoutine(EveryFrame()));
        EngineLoop.Step(0.125f);

        // The hook runs right after the named entry is written, and only the first time, so just
        // one object is spawned although two fixed steps run.
        Journal.Once("Keeper.OnFixedStep", () => Recorder.On("Spawned"));
        Journal.Once("Keeper.OnFrame", () => keeper.StartRoutine(AtEndOfFrame()));
        Journal.Once("Keeper.OnLateFrame", () => lateVictim.SceneObject.Destroy());
        Journal.Once("draw", () => Journal.Add($"drawing, LateVictim gone: {lateVictim.IsDestroyed}, EndVictim gone: {endVictim.IsDestroyed}"));
        // Load only asks for the scene. The swap happens inside the next step, which is why its
        // entries survive the Take that follows.
        Scenes.Load(0);
        Journal.Take();
        // Read before the step because the count goes up only after the end-of-frame routines,
        // which still see this number.
        var frame = Clock.FrameCount;

        EngineLoop.Step(0.25f);

        Assert.Equal(
        [
            // scene load
            "Old.OnDisabled", "Old.OnDestroyed", "Built.OnCreated", "Built.OnEnabled", "loaded 0",
            "input",
            // a behaviour waiting for its start gets it before its first fixed step
            "Built.OnStart",
            // two fixed steps; one made during them starts after them
            "Keeper.OnFixedStep", "Spawned.OnCreated", "Spawned.OnEnabled", "LateVictim.OnFixedStep", "EndVictim.OnFixedStep", "Built.OnFixedStep",
            "Keeper.OnFixedStep", "LateVictim.OnFixedStep", "EndVictim.OnFixedStep", "Built.OnFixedStep",
            "Spawned.OnStart",
            "Keeper.OnFrame", "LateVictim.OnFrame", "EndVictim.OnFrame", "Built.OnFrame", "Spawned.OnFrame",
            "routine",
            "Keeper.OnLateFrame", "LateVictim.OnLateFrame", "EndVictim.OnLateFrame", "Built.OnLateFrame", "Spawned.OnLateFrame",
            // destroyed during the frame: gone before drawing
            "LateVictim.OnDisabled", "LateVictim.OnDestroyed",
            "draw", "drawing, LateVictim gone: True, EndVictim gone: False",
            $"end of frame {frame}, LateVictim gone: True", "end of frame routine done",
            // destroyed at the end of the frame: gone after the end-of-frame routines, in the same frame
            "EndVictim.OnDisabled", "EndVictim.OnDestroyed",
        ], Journal.Take());
        Assert.True(endVictim.IsDestroyed);
        Assert.Equal(frame + 1, Clock.FrameCount);
    }

    private static Recorder Kept(string name)
    {
        var recorder = Recorder.On(name);
        recorder.SceneObject.KeepAcrossSceneLoads();
        return recorder;
    }
}
