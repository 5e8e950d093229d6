/*
 * Checks that running frames allocates no memory once the engine has settled. Each test fills the
 * scene with a hundred behaviours, runs some frames as a warm-up, and then measures further frames
 * through Allocations.QuietestOf. The warm-up must come first, or one-time start-up work would be
 * counted.
 */
using System.Collections;

namespace Velt.Engine.Tests;

public sealed class AllocationTests : EngineTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_frame_allocates_nothing(bool withRoutines)
    {
        // A frame of 1/60 s is longer than this fixed step, so the measured frames run fixed steps
        // as well.
        Clock.FixedDeltaTime = 0.01f;
        for (var i = 0; i < 100; i++)
        {
            var behaviour = new SceneObject($"Busy {i}").AddComponent<EmptyUpdates>();
            if (withRoutines)
                behaviour.StartRoutine(EveryFrame());
        }
        for (var i = 0; i < 20; i++)
            EngineLoop.Step(1f / 60);

        var allocated = Allocations.QuietestOf(() =>
        {
            for (var i = 0; i < 200; i++)
                EngineLoop.Step(1f / 60);
        });

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Focus_and_pause_changes_between_steady_frames_allocate_nothing()
    {
        for (var i = 0; i < 100; i++)
            new SceneObject($"Busy {i}").AddComponent<EmptyUpdates>();
        // Goes through both changes and a frame once before measuring, and leaves focus off and
        // pause on, so the first pass of the loop already changes both.
        EngineLoop.Focus(false);
        EngineLoop.Pause(true);
        EngineLoop.Step(1f / 60);

        var allocated = Allocations.QuietestOf(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                // Even passes focus and resume, odd passes unfocus and pause, so both states flip
                // on each pass. The last pass, 19, ends unfocused and paused, which is the state
                // the loop began from.
                EngineLoop.Focus(i % 2 == 0);
                EngineLoop.Pause(i % 2 == 1);
                EngineLoop.Step(1f / 60);
            }
        });

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Yields null, which boxes nothing, so the routine adds no allocation of its own to the
    /// measurement.
    /// </summary>
    private static IEnumerator EveryFrame()
    {
        while (true)
            yield return null;
    }

    /// <summary>
    /// Overrides the three callbacks with empty bodies, so what is measured is the engine's cost of
    /// calling them.
    /// </summary>
    private sealed class EmptyUpdates : Behaviour
    {
        protected internal override void OnFixedStep()
        {
        }

        protected internal override void OnFrame()
        {
        }

        protected internal override void OnLateFrame()
        {
        }
    }
}
