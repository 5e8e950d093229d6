/*
 * Checks how EngineLoop.Step turns the real length of a frame into the scaled, unscaled and fixed
 * times of Clock. The tests step the loop by hand and read Clock afterwards, while a
 * FixedStepCounter in the scene records what the fixed steps saw on the way. Their sums hold
 * because Clock's times and frame count stand at zero when a test begins.
 */
namespace Velt.Engine.Tests;

public sealed class TimeTests : EngineTest
{
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// The numbers follow from a fixed step of 0.02 s and a cut of the frame at 1/3 s, made before
    /// the scale is applied. A frame of 1 s at scale 2 gives 1/3 * 2 = 2/3 s, which holds 33 whole
    /// steps (0.66 s).
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 0.1f, 5)]
    [InlineData(0.1f, 0.5f, 0.05f, 2)]
    [InlineData(0.1f, 0f, 0f, 0)]
    [InlineData(0.01f, 1f, 0.01f, 0)]
    [InlineData(0.02f, 1f, 0.02f, 1)]
    [InlineData(1f, 1f, 1f / 3f, 16)]
    [InlineData(1f, 2f, 2f / 3f, 33)]
    public void A_frame_advances_scaled_unscaled_and_fixed_time(float delta, float timeScale, float scaledDelta, int fixedSteps)
    {
        var steps = new SceneObject("Counter").AddComponent<FixedStepCounter>();
        Clock.TimeScale = timeScale;

        EngineLoop.Step(delta);

        Assert.Equal(scaledDelta, Clock.DeltaTime, Tolerance);
        Assert.Equal(scaledDelta, Clock.Time, Tolerance);
        Assert.Equal(delta, Clock.UnscaledDeltaTime);
        Assert.Equal(delta, Clock.UnscaledTime);
        Assert.Equal(fixedSteps, steps.Count);
        // Inside a fixed step DeltaTime reads as the fixed step, though it holds the frame's
        // scaled time once Step has returned.
        Assert.All(steps.DeltaTimes, d => Assert.Equal(Clock.FixedDeltaTime, d));
        Assert.Equal(fixedSteps * Clock.FixedDeltaTime, Clock.FixedTime, Tolerance);
        Assert.Equal(1, Clock.FrameCount);
    }

    [Fact]
    public void Fixed_steps_carry_the_time_left_over_to_the_next_frames()
    {
        var steps = new SceneObject("Counter").AddComponent<FixedStepCounter>();
        var stepsPerFrame = new List<int>();

        // 60 frames of 1/60 s make 1 s, or 50 steps of 0.02 s. The first frame brings 0.0167 s,
        // less than a step, so it must run none.
        for (var frame = 0; frame < 60; frame++)
        {
            var before = steps.Count;
            EngineLoop.Step(1f / 60);
            stepsPerFrame.Add(steps.Count - before);
        }

        Assert.Equal(50, steps.Count);
        Assert.Contains(0, stepsPerFrame);
        Assert.Equal(60, Clock.FrameCount);
        Assert.Equal(1f, Clock.Time, 1e-4f);
    }

    [Fact]
    public void A_long_frame_is_cut_for_scaled_time_only()
    {
        Clock.MaximumDeltaTime = 0.5f;

        EngineLoop.Step(3f);

        Assert.Equal(0.5f, Clock.DeltaTime);
        Assert.Equal(0.5f, Clock.Time);
        Assert.Equal(3f, Clock.UnscaledDeltaTime);
        Assert.Equal(3f, Clock.UnscaledTime);
    }

    /// <summary>
    /// The cases are delegates, so nothing is set until Assert.Throws runs them.
    /// </summary>
    public static TheoryData<string, Action> BadSettings => new()
    {
        { "negative frame", () => EngineLoop.Step(-0.1f) },
        { "frame of no number", () => EngineLoop.Step(float.NaN) },
        { "endless frame", () => EngineLoop.Step(float.PositiveInfinity) },
        { "fixed step of zero", () => Clock.FixedDeltaTime = 0 },
        { "negative time scale", () => Clock.TimeScale = -1 },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Impossible_times_are_refused(string what, Action set)
    {
        Assert.Throws<ArgumentOutOfRangeException>(set);
        Assert.True(Clock.FrameCount == 0 && Clock.Time == 0, what);
    }

    /// <summary>Counts fixed steps and the delta time each one sees.</summary>
    private sealed class FixedStepCounter : Behaviour
    {
        public int Count { get; private set; }

        public List<float> DeltaTimes { get; } = new();

        protected internal override void OnFixedStep()
        {
            Count++;
            DeltaTimes.Add(Clock.DeltaTime);
        }
    }
}
