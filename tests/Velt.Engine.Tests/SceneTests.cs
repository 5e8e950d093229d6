/*
 * Tests scene loading: what survives it, the order of notifications, the clock and failures. The
 * constructor registers two scenes, which get build indices 0 and 1 in the order they are added,
 * and journals each Loaded event. Scenes.Load only requests the change; the next EngineLoop.Step
 * tears down the old objects, builds the scene, raises Loaded and then runs the rest of the frame,
 * so tests call the two in that order.
 */
using System.Collections;
using System.Numerics;

namespace Velt.Engine.Tests;

public sealed class SceneTests : EngineTest
{
    private const float Frame = 0.25f;

    public SceneTests()
    {
        // With the fixed step equal to the frame length, the loading frame contains exactly one
        // OnFixedStep.
        Clock.FixedDeltaTime = Frame;
        Scenes.Add(() => Recorder.On("First"));
        Scenes.Add(() => Recorder.On("Second"));
        Scenes.Loaded += index => Journal.Add($"loaded {index}");
    }

    [Fact]
    public void Loading_destroys_what_is_not_kept_then_builds_the_scene_and_tells_its_build_index()
    {
        Scenes.Load(0);
        Assert.Empty(Journal.Take());
        EngineLoop.Step(Frame);
        Assert.Equal(["First.OnCreated", "First.OnEnabled", "loaded 0", "First.OnStart", "First.OnFixedStep", "First.OnFrame", "First.OnLateFrame"], Journal.Take());
        Assert.Equal(0, Scenes.ActiveIndex);

        var kept = Recorder.On("Kept");
        kept.SceneObject.KeepAcrossSceneLoads();
        var keptChild = Recorder.On("KeptChild", kept.Transform);
        var doomed = Recorder.On("Doomed");
        doomed.Transform.LocalPosition = new Vector3(5, 0, 0);
        var doomedChild = Recorder.On("DoomedChild", doomed.Transform);
        // Kept itself, but placed two levels below an object that is not, so the load has to
        // detach it from its parent.
        var rescued = Recorder.On("Rescued", doomedChild.Transform);
        rescued.SceneObject.KeepAcrossSceneLoads();
        rescued.Transform.LocalPosition = new Vector3(1, 2, 0);
        var keptRoutine = kept.StartRoutine(Forever());
        var doomedRoutine = doomed.StartRoutine(Forever());
        EngineLoop.Step(Frame);
        Journal.Take();

        Scenes.Load(1);
        EngineLoop.Step(Frame);

        // Cuts off the rest of the frame, whose start and frame notifications are not of interest
        // here, and puts the marker back that TakeWhile drops.
        var load = Journal.Take().TakeWhile(e => e != "loaded 1").Append("loaded 1");
        Assert.Equal(
            ["First.OnDisabled", "First.OnDestroyed", "Doomed.OnDisabled", "DoomedChild.OnDisabled", "Doomed.OnDestroyed", "DoomedChild.OnDestroyed",
             "Second.OnCreated", "Second.OnEnabled", "loaded 1"],
            load);
        Assert.Equal(1, Scenes.ActiveIndex);
        Assert.All([doomed, doomedChild], r => Assert.True(r.SceneObject.IsDestroyed));
        Assert.All([kept, keptChild, rescued], r => Assert.False(r.SceneObject.IsDestroyed));
        Assert.Same(kept.Transform, keptChild.Transform.Parent);
        Assert.Null(rescued.Transform.Parent);
        // Position must survive the loss of the parent: 5 from Doomed plus its own offset of (1,
        // 2, 0) gives (6, 2, 0).
        Assert.Equal(new Vector3(6, 2, 0), rescued.Transform.Position);
        Assert.True(keptRoutine.IsRunning);
        Assert.False(doomedRoutine.IsRunning);
        Assert.NotNull(SceneObject.Find("Second"));
        Assert.Null(SceneObject.Find("First"));
    }

    [Fact]
    public void Time_since_the_scene_loaded_starts_again_with_the_load()
    {
        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);
        Assert.Equal(0.5f, Clock.TimeSinceSceneLoad);

        Scenes.Load(1);
        EngineLoop.Step(Frame);

        // The loading frame already counts towards the new scene, hence one frame and not zero,
        // while Clock.Time runs on through all three.
        Assert.Equal(Frame, Clock.TimeSinceSceneLoad);
        Assert.Equal(0.75f, Clock.Time);
    }

    /// <summary>
    /// The two indices lie just outside the valid range of 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_scene_outside_the_build_list_is_refused(int index)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.Load(index));

        Assert.Contains("2 scenes", error.Message);
        // A refused load must leave no request behind: after a step the index is still -1, as no
        // scene was loaded.
        EngineLoop.Step(Frame);
        Assert.Equal(-1, Scenes.ActiveIndex);
    }

    [Fact]
    public void A_failing_scene_loaded_handler_is_logged_and_the_others_still_run()
    {
        using var log = LogCapture.Begin();
        // An ordinary multicast invocation would end at this exception, so the handler added next
        // shows that each one is guarded separately.
        Scenes.Loaded += _ => throw new InvalidOperationException("handler broke");
        Scenes.Loaded += index => Journal.Add($"after the broken handler {index}");

        Scenes.Load(1);
        EngineLoop.Step(Frame);

        Assert.Contains("after the broken handler 1", Journal.Take());
        Assert.Contains("handler broke", Assert.Single(log.Lines(LogLevel.Error)));
    }

    [Fact]
    public void A_scene_whose_building_fails_is_logged_keeps_what_it_built_and_the_frame_goes_on()
    {
        using var log = LogCapture.Begin();
        // Add returns the new scene's build index. Loaded is still raised with it after the
        // failure, and the object built before the throw gets its OnFrame in the same step.
        var broken = Scenes.Add(() =>
        {
            Recorder.On("Built before the failure");
            throw new InvalidOperationException("scene broke");
        });

        Scenes.Load(broken);
        EngineLoop.Step(Frame);

        Assert.Contains("scene broke", Assert.Single(log.Lines(LogLevel.Error)));
        var journal = Journal.Take();
        Assert.Contains($"loaded {broken}", journal);
        Assert.Contains("Built before the failure.OnFrame", journal);
    }

    /// <summary>
    /// Never finishes by itself, so IsRunning turns false only when something stops the routine.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
            yield return null;
    }
}
