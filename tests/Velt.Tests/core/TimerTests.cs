/*
 * Steps the engine by hand in quarter-second frames and checks in which frames timer callbacks run
 * and which timers stay registered. Timer objects are looked up in the loop's UpdateBeat and
 * FrameTimer objects in its CoUpdateBeat. Two helpers turn a growing counter into a schedule, one
 * as firings per step and the other as the numbers of the frames that had a firing. The loop, its
 * beats and the clock are shared static state, so the constructor resets the engine and each test
 * then counts from a fresh start.
 */
using Velt.Engine;

namespace Velt.Tests.Core;

public sealed class TimerTests
{
    // Exact in binary, and under the engine's longest frame, so countdowns land without rounding.
    private const float Frame = 0.25f;

    /// <summary>
    /// Several tests expect absolute frame numbers or an empty beat, which holds only if no timer
    /// or frame count is left from an earlier test.
    /// </summary>
    public TimerTests() => EngineLoop.Reset();

    private static IReadOnlyList<AbstractTimer> UpdateBeat => TimerLoop.Instance.UpdateBeat.Timers;

    private static IReadOnlyList<AbstractTimer> CoUpdateBeat => TimerLoop.Instance.CoUpdateBeat.Timers;

    /// <summary>Runs frames and returns, for each, how many times <paramref name="fired"/> grew.</summary>
    private static int[] FiringsPerFrame(Func<int> fired, int frames)
    {
        var perFrame = new int[frames];
        for (var i = 0; i < frames; i++)
        {
            // The counter is read through a delegate because the callbacks change a captured
            // local, whose new value is needed after each step.
            var before = fired();
            EngineLoop.Step(Frame);
            perFrame[i] = fired() - before;
        }
        return perFrame;
    }

    /// <summary>The 1-based frames (counted from the first step after the call) in which a timer fired.</summary>
    private static List<int> FramesFired(ref int fired, int frames)
    {
        var at = new List<int>();
        for (var frame = 1; frame <= frames; frame++)
        {
            // The counter comes by reference so that it is read afresh around each step. A frame
            // with several firings is listed once.
            var before = fired;
            EngineLoop.Step(Frame);
            if (fired > before)
                at.Add(frame);
        }
        return at;
    }

    [Fact]
    public void Instance_lives_on_an_object_named_TimerLoop_under_the_application_root()
    {
        // Created before Instance is read, so that the loop finds a root to hang beneath.
        var root = new SceneObject("GameApplication");

        var loop = TimerLoop.Instance;

        Assert.Equal("TimerLoop", loop.SceneObject.Name);
        Assert.Same(root.Transform, loop.Transform.Parent);
        Assert.Same(loop, TimerLoop.Instance);
    }

    [Fact]
    public void Destroy_leaves_the_loop_and_its_timers_running()
    {
        var fired = 0;
        new Timer(() => fired++, 0, -1, false).Start();
        var loop = TimerLoop.Instance;

        // Destroy is called with an endless timer registered. Its duration of zero makes it due in
        // each frame, so two firings in two steps show that no beat was missed.
        loop.Destroy();
        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);

        Assert.False(loop.IsDestroyed);
        Assert.Same(loop, TimerLoop.Instance);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void A_beat_refuses_a_null_timer()
    {
        var beat = new TimeEvent();

        Assert.Equal("timer", Assert.Throws<ArgumentNullException>(() => beat.AddListener(null!)).ParamName);
        Assert.Equal("timer", Assert.Throws<ArgumentNullException>(() => beat.RemoveListener(null!)).ParamName);
    }

    [Fact]
    public void Loop_one_with_duration_zero_fires_in_the_first_frame_and_is_unregistered_after_that_beat()
    {
        var fired = 0;
        var registeredWhileFiring = false;
        // Declared before it is assigned because the callback refers to the timer itself.
        Timer timer = null!;
        timer = new Timer(() =>
        {
            fired++;
            registeredWhileFiring = UpdateBeat.Contains(timer);
        }, 0, 1, false);

        timer.Start();
        Assert.Equal(new[] { 1, 0, 0 }, FiringsPerFrame(() => fired, 3));

        // The last firing does not remove the timer on the spot: it is still listed while its
        // callback runs and gone when the step has ended.
        Assert.True(registeredWhileFiring);
        Assert.Empty(UpdateBeat);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    [InlineData(-1, 8)]
    public void A_loop_count_decides_the_number_of_firings(int loop, int expectedFirings)
    {
        var fired = 0;
        // A duration of exactly one frame makes a firing due in each step, so the endless timer
        // reaches 8 in eight frames. A loop count of 0 still gives one firing, the same as 1.
        var timer = new Timer(() => fired++, Frame, loop, false);
        timer.Start();

        var perFrame = FiringsPerFrame(() => fired, 8);

        Assert.Equal(expectedFirings, fired);
        // The firings must fill the first frames, one in each. Together with the total above, this
        // shows that nothing fires later.
        Assert.All(perFrame.Take(expectedFirings), n => Assert.Equal(1, n));
        Assert.Equal(loop < 0, UpdateBeat.Contains(timer));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void Lateness_carries_into_the_next_period(int loop)
    {
        // 0.625 s periods over 0.25 s frames: due at 0.625, 1.25, 1.875, 2.5, i.e. in frames 3, 5, 8, 10.
        // A countdown that restarted from the full period after a late firing would give 3, 6, 9.
        var fired = 0;
        new Timer(() => fired++, 0.625f, loop, false).Start();

        // The fourth firing falls in the last of the ten frames, so a loop count of 4 and an
        // endless timer give the same list.
        Assert.Equal(new List<int> { 3, 5, 8, 10 }, FramesFired(ref fired, 10));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Only_an_unscaled_timer_runs_while_time_stands_still(bool unscaled, int expectedFirings)
    {
        Clock.TimeScale = 0;
        var fired = 0;
        // Due after two frames of real time, so four steps are ample for the unscaled timer, while
        // the scaled one gets a delta of zero each time.
        new Timer(() => fired++, 2 * Frame, 1, unscaled).Start();

        FiringsPerFrame(() => fired, 4);

        Assert.Equal(expectedFirings, fired);
    }

    [Fact]
    public void Stopping_itself_in_its_callback_removes_it_after_the_beat_and_the_timers_behind_still_run()
    {
        var log = new List<string>();
        Timer first = null!;
        // The timer leaves from within the beat that is walking the list. Taking it out at once
        // could shift the list and skip "second" in the first frame, which the expected log rules
        // out.
        first = new Timer(() => { log.Add("first"); first.Stop(); }, 0, -1, false);
        var second = new Timer(() => log.Add("second"), 0, -1, false);
        var third = new Timer(() => log.Add("third"), 0, -1, false);
        first.Start();
        second.Start();
        third.Start();

        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);

        Assert.Equal(new[] { "first", "second", "third", "second", "third" }, log);
        Assert.Equal(new AbstractTimer[] { second, third }, UpdateBeat);
    }

    [Fact]
    public void Stopping_a_later_timer_from_a_callback_keeps_it_from_firing_and_removes_it_after_the_beat()
    {
        var log = new List<string>();
        Timer? stopped = null;
        var stopper = new Timer(() => { log.Add("stopper"); stopped!.Stop(); }, 0, 1, false);
        var bystander = new Timer(() => log.Add("bystander"), 0, -1, false);
        stopped = new Timer(() => log.Add("stopped"), 0, -1, false);
        stopper.Start();
        bystander.Start();
        stopped.Start();
        var registeredDuringBeat = false;
        // Started last, so it runs behind the stop in the same beat. It sees the stopped timer
        // still listed: a stop takes effect at once for firing, but the entry goes only after the
        // beat.
        new Timer(() => registeredDuringBeat = UpdateBeat.Contains(stopped), 0, 1, false).Start();

        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);

        Assert.Equal(new[] { "stopper", "bystander", "bystander" }, log);
        Assert.True(registeredDuringBeat);
        Assert.Equal(new AbstractTimer[] { bystander }, UpdateBeat);
    }

    [Fact]
    public void A_timer_started_in_a_callback_is_first_updated_in_the_next_frame()
    {
        var log = new List<string>();
        var late = new Timer(() => log.Add("late"), 0, 1, false);
        new Timer(() => { log.Add("starter"); late.Start(); }, 0, 1, false).Start();

        EngineLoop.Step(Frame);
        Assert.Equal(new[] { "starter" }, log);
        // After the first step the new timer is registered but has not fired, although its
        // duration of zero makes it due at its first update.
        Assert.Equal(new AbstractTimer[] { late }, UpdateBeat);

        EngineLoop.Step(Frame);
        Assert.Equal(new[] { "starter", "late" }, log);
    }

    [Fact]
    public void A_timer_started_and_stopped_in_one_beat_ends_up_unregistered()
    {
        var fired = 0;
        var passing = new Timer(() => fired++, 0, -1, false);
        // Both calls arrive while the beat is running. The removal has to cancel the addition that
        // is still waiting, or the timer would stay in the list.
        new Timer(() => { passing.Start(); passing.Stop(); }, 0, 1, false).Start();

        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);

        Assert.Empty(UpdateBeat);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void Starting_twice_registers_twice_and_updates_twice_per_frame()
    {
        var fired = 0;
        var timer = new Timer(() => fired++, 0, -1, false);
        timer.Start();
        timer.Start();

        // Both entries update the same endless timer, so it fires once for each of them in a
        // frame.
        Assert.Equal(new[] { 2, 2 }, FiringsPerFrame(() => fired, 2));
        Assert.Equal(2, UpdateBeat.Count(t => t == timer));

        timer.Stop();
        // One Stop silences both entries, since they are the same timer.
        Assert.Equal(new[] { 0 }, FiringsPerFrame(() => fired, 1));
    }

    [Fact]
    public void A_stopped_timer_starts_again_with_its_remaining_countdown()
    {
        var fired = 0;
        var timer = new Timer(() => fired++, 3 * Frame, 1, false);
        timer.Start();
        EngineLoop.Step(Frame);
        timer.Stop();
        // This frame passes while the timer is stopped and must not count. One of its three frames
        // was used before the stop, so two are left and it fires in the second frame after the
        // restart.
        EngineLoop.Step(Frame);
        Assert.Empty(UpdateBeat);

        timer.Start();

        Assert.Equal(new List<int> { 2 }, FramesFired(ref fired, 4));
    }

    [Fact]
    public void Reset_reloads_a_running_timer_without_registering_it_again()
    {
        var log = new List<string>();
        var timer = new Timer(() => log.Add("old"), 10, -1, false);
        timer.Start();
        EngineLoop.Step(Frame);

        // Callback, duration and loop count are all replaced while the timer keeps its place in
        // the beat. "new" is due in the second of the three steps, and the third shows that it
        // does not repeat.
        timer.Reset(() => log.Add("new"), 2 * Frame, 1, false);
        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);

        Assert.Equal(new[] { "new" }, log);
        Assert.Empty(UpdateBeat);
    }

    [Fact]
    public void Reset_of_a_stopped_timer_does_not_start_it()
    {
        var fired = 0;
        var timer = new Timer(() => { }, 10, 1, false);

        // The new settings are kept but nothing is registered, so the step below fires nothing
        // until Start is called.
        timer.Reset(() => fired++, 0, 1, false);
        EngineLoop.Step(Frame);
        Assert.Equal(0, fired);
        Assert.Empty(UpdateBeat);

        timer.Start();
        EngineLoop.Step(Frame);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void The_first_frame_copies_the_engine_clock_and_later_frames_only_count()
    {
        Clock.TimeScale = 0.5f;
        var time = TimerLoop.Instance.Time;

        EngineLoop.Step(Frame);
        // Kept as values because the loop goes on writing to the same time object in later frames.
        var copiedTime = time.time;
        var copiedUnscaledTime = time.unscaledTime;
        Assert.Equal(Clock.Time, copiedTime);
        Assert.Equal(Clock.UnscaledTime, copiedUnscaledTime);
        Assert.Equal(Clock.TimeSinceSceneLoad, time.timeSinceLevelLoad);
        Assert.Equal(Clock.FrameCount, time.frameCount);
        // The scaled delta is 0.25 * 0.5 = 0.125, while the unscaled one stays at the full frame.
        Assert.Equal(Frame * 0.5f, time.deltaTime);
        Assert.Equal(Frame, time.unscaledDeltaTime);
        Assert.InRange(time.realtimeSinceStartup, float.Epsilon, Clock.RealtimeSinceStartup);

        for (var i = 0; i < 4; i++)
            EngineLoop.Step(Frame);

        // Four frames later both times still hold the first frame's values. The frame count has
        // kept pace by counting on its own, and counter has dropped by one for each frame, to
        // 999996.
        Assert.Equal(copiedTime, time.time);
        Assert.Equal(copiedUnscaledTime, time.unscaledTime);
        Assert.Equal(Clock.FrameCount, time.frameCount);
        Assert.Equal(1000000 - 4, time.counter);
        Assert.Equal(1f / 3f, time.maximumDeltaTime);
        // Not taken from the engine clock, whose scale is 0.5 in this test.
        Assert.Equal(1f, time.timeScale);
    }

    [Fact]
    public void Frame_count_moves_one_per_late_step_on_its_own()
    {
        var time = TimerLoop.Instance.Time;
        // The first step does the copying, so it has to come before the count is moved; otherwise
        // the copy would overwrite the shift.
        EngineLoop.Step(Frame);
        var refreshed = time.frameCount;

        // Moved away from the engine's count, it is never copied back between refreshes.
        time.frameCount += 100;
        for (var i = 0; i < 3; i++)
            EngineLoop.Step(Frame);

        Assert.Equal(refreshed + 103, time.frameCount);
        Assert.NotEqual(Clock.FrameCount, time.frameCount);
    }

    [Fact]
    public void Fixed_steps_set_the_step_length_and_add_up_fixed_time_before_the_frame_step()
    {
        Clock.FixedDeltaTime = 0.125f;
        var time = TimerLoop.Instance.Time;
        // Starts at a value no step length can have, so a probe that never ran fails the test.
        float deltaInFixedStep = -1;
        var probe = new SceneObject("probe").AddComponent<FixedStepProbe>();
        probe.Seen = () => deltaInFixedStep = time.deltaTime;

        // Each 0.25 s frame holds two fixed steps of 0.125 s, so two frames add up to 4 * 0.125 =
        // 0.5 s of fixed time. The delta reads 0.125 within a fixed step and is back at the frame
        // length afterwards.
        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);

        Assert.Equal(0.125f, deltaInFixedStep);
        Assert.Equal(0.125f, time.fixedDeltaTime);
        Assert.Equal(0.5f, time.fixedTime);
        Assert.Equal(Clock.FixedTime, time.fixedTime);
        Assert.Equal(Frame, time.deltaTime);
    }

    private sealed class FixedStepProbe : Behaviour
    {
        public Action? Seen { get; set; }

        // Created after the loop, so it sees each fixed step after the loop's own.
        protected override void OnFixedStep() => Seen?.Invoke();
    }

    [Theory]
    [InlineData(2, 3, new[] { 2, 4, 6 })]
    [InlineData(1, 0, new[] { 1 })]
    [InlineData(0, 1, new[] { 0 })]
    [InlineData(3, -1, new[] { 3, 6, 9 })]
    public void A_frame_timer_fires_every_count_frames_for_its_loop(int count, int loop, int[] expectedFrames)
    {
        // The engine's count reads 0 during the first step after a reset, so ten steps cover
        // frames 0 to 9. A count of 3 fires in 3, 6 and 9, and a count of 0 is due in frame 0
        // itself. As with Timer, a loop count of 0 fires once.
        var firedAt = new List<int>();
        var timer = new FrameTimer(() => firedAt.Add(Clock.FrameCount), count, loop);
        timer.Start();

        for (var i = 0; i < 10; i++)
            EngineLoop.Step(Frame);

        Assert.Equal(expectedFrames, firedAt);
        Assert.Equal(loop < 0, CoUpdateBeat.Contains(timer));
    }

    [Fact]
    public void Frame_timer_reset_counts_from_the_loops_frame_count()
    {
        var firedAt = new List<int>();
        var timer = new FrameTimer(() => firedAt.Add(-1), 100, 1);
        timer.Start();
        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);

        // The due frame is worked out again from the loop's count at this moment: two frames have
        // passed and two more are asked for, so it fires at 4. The old callback would have added
        // -1.
        timer.Reset(() => firedAt.Add(TimerLoop.Instance.Time.frameCount), 2, 1);
        for (var i = 0; i < 5; i++)
            EngineLoop.Step(Frame);

        Assert.Equal(new[] { 4 }, firedAt);
        Assert.Empty(CoUpdateBeat);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_null_delegate_fails_once_and_the_other_timers_of_its_beat_go_on(bool frameTimer)
    {
        using var log = LogCapture.Begin();
        var fired = 0;
        AbstractTimer Counting() => frameTimer
            ? new FrameTimer(() => fired++, 0, -1)
            : new Timer(() => fired++, 0, -1, false);
        var broken = frameTimer ? (AbstractTimer)new FrameTimer(null!, 0, 1) : new Timer(null!, 0, 1, false);
        // Started ahead of the counting timer, so an exception that escaped its callback would
        // keep that one from running.
        broken.Start();
        Counting().Start();

        EngineLoop.Step(Frame);
        Assert.Single(log.Lines(LogLevel.Error), line => line.Contains(nameof(NullReferenceException)));
        Assert.Equal(1, fired);

        Counting().Start();
        EngineLoop.Step(Frame);

        Assert.Single(log.Lines(LogLevel.Error));
        // One firing in the first frame and two in the second, from the old and the new counting
        // timer. The error count stays at one because the broken timer is unregistered even though
        // its callback threw.
        Assert.Equal(3, fired);
        Assert.DoesNotContain(broken, frameTimer ? CoUpdateBeat : UpdateBeat);
    }
}
