/*
 * Tests when a routine started on a behaviour resumes, for each kind of value it can yield, and
 * what ends it early. EngineTest resets the engine and the journal first, then the constructor
 * puts a recorder on the fresh engine to act as host. Tests start iterators on that host, advance
 * time by hand with EngineLoop.Step, and read the outcome from local flags, the journal and
 * Routine.IsRunning. The host writes its own notifications to the same journal, so most checks go
 * through Routines, which filters them out and empties the journal.
 */
using System.Collections;

namespace Velt.Engine.Tests;

public sealed class RoutineTests : EngineTest
{
    /// <summary>
    /// A quarter second is exact in binary, so sums such as 0.25 + 0.25 = 0.5 carry no rounding
    /// error that could shift a wait by a frame.
    /// </summary>
    private const float Frame = 0.25f;
    private readonly Recorder m_host;

    public RoutineTests()
    {
        m_host = Recorder.On("Host");
        // Drops the entries from the host's creation. Its OnStart is still to come, in the first
        // step.
        Journal.Take();
    }

    [Theory]
    [InlineData("between frames")]
    [InlineData("Host.OnStart")]
    [InlineData("Host.OnFrame")]
    [InlineData("Host.OnLateFrame")]
    [InlineData("end of frame")]
    public void The_first_step_runs_at_once_then_yield_null_resumes_once_in_each_later_frame(string startedAt)
    {
        // Counts how often the iterator body has run, including the run made inside StartRoutine
        // itself.
        var steps = 0;
        IEnumerator Counting()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        IEnumerator AtEndOfFrame()
        {
            yield return Wait.EndOfFrame;
            m_host.StartRoutine(Counting());
        }
        // Once is needed here rather than On: OnFrame and OnLateFrame recur in every step, and
        // each would start another counter.
        if (startedAt == "end of frame")
            m_host.StartRoutine(AtEndOfFrame());
        else if (startedAt != "between frames")
            Journal.Once(startedAt, () => m_host.StartRoutine(Counting()));

        // The host's first frame, in which the journal reaction or the end-of-frame routine starts
        // the counter. The count must be 1 afterwards, so a routine started early in a frame is
        // not resumed again later in that frame.
        EngineLoop.Step(Frame);
        if (startedAt == "between frames")
            m_host.StartRoutine(Counting());
        Assert.Equal(1, steps);

        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);
        Assert.Equal(4, steps);
    }

    /// <summary>
    /// Each frame adds 0.25 times the time scale: at scale 2 one frame covers 0.5 seconds, at scale
    /// 0.5 it takes four. A wait of 0 seconds still costs one frame. The expected value -1 means
    /// the routine never resumed.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 2)]
    [InlineData(0.5f, 2f, 1)]
    [InlineData(0.5f, 0.5f, 4)]
    [InlineData(0f, 1f, 1)]
    [InlineData(0.5f, 0f, -1)]
    public void Wait_seconds_counts_scaled_time_and_never_ends_while_time_stands_still(float seconds, float timeScale, int framesUntilResumed)
    {
        Clock.TimeScale = timeScale;
        var resumed = false;
        IEnumerator Waiting()
        {
            yield return Wait.Seconds(seconds);
            resumed = true;
        }
        m_host.StartRoutine(Waiting());

        var frames = 0;
        // The limit of 20 frames ends the loop when the time scale is 0 and the wait cannot
        // finish.
        while (!resumed && frames < 20)
        {
            EngineLoop.Step(Frame);
            frames++;
        }

        Assert.Equal(framesUntilResumed, resumed ? frames : -1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Wait_frames_resumes_after_that_many_frames(int count)
    {
        var resumed = false;
        IEnumerator Waiting()
        {
            yield return Wait.Frames(count);
            resumed = true;
        }
        m_host.StartRoutine(Waiting());

        // Runs count - 1 frames, so the routine must still be waiting. For a count of 1 the loop
        // does nothing, and the check falls right after the start.
        for (var i = 1; i < count; i++)
            EngineLoop.Step(Frame);
        Assert.False(resumed);
        EngineLoop.Step(Frame);
        Assert.True(resumed);
    }

    [Fact]
    public void Waiting_no_frame_at_all_is_refused()
    {
        // The call itself throws, before a routine has anything to yield.
        Assert.Throws<ArgumentOutOfRangeException>(() => Wait.Frames(0));
    }

    [Fact]
    public void An_operation_resumes_its_routine_in_the_frame_after_it_completes()
    {
        var operation = new ManualOperation();
        var completions = new List<AsyncOperation>();
        operation.Completed += completions.Add;
        var resumed = false;
        IEnumerator Loading()
        {
            yield return operation;
            resumed = true;
        }
        m_host.StartRoutine(Loading());

        // Progress alone must not wake the routine, however many frames pass.
        operation.Report(0.5f);
        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);
        Assert.False(resumed);
        Assert.Equal(0.5f, operation.Progress);

        operation.Finish();
        // A repeated completion must have no effect: the handler list still holds the operation
        // only once.
        operation.Finish();
        Assert.Equal([operation], completions);
        Assert.Equal(1f, operation.Progress);
        EngineLoop.Step(Frame);
        Assert.True(resumed);
    }

    [Fact]
    public void A_completion_handler_added_after_completion_runs_at_once()
    {
        var operation = new ManualOperation();
        operation.Finish();
        var completions = 0;

        // The handler is called during the subscription itself; no step is needed.
        operation.Completed += _ => completions++;

        Assert.Equal(1, completions);
    }

    /// <summary>
    /// Step by step: the start runs both bodies to the first yield, step 1 gives "inner 2", step 2
    /// is spent in Wait.Frames(2), and step 3 gives "inner 3" and "outer 2" together, because the
    /// outer body continues in the frame in which the inner one ends. Step 4 finishes the outer
    /// body.
    /// </summary>
    [Fact]
    public void A_nested_iterator_runs_inside_its_routine_and_the_routine_goes_on_after_it()
    {
        IEnumerator Inner()
        {
            Journal.Add("inner 1");
            yield return null;
            Journal.Add("inner 2");
            yield return Wait.Frames(2);
            Journal.Add("inner 3");
        }
        IEnumerator Outer()
        {
            Journal.Add("outer 1");
            yield return Inner();
            Journal.Add("outer 2");
            yield return null;
            Journal.Add("outer 3");
        }

        var routine = m_host.StartRoutine(Outer());
        // No step has run since the constructor emptied the journal, so there are no host entries
        // to filter out.
        Assert.Equal(["outer 1", "inner 1"], Journal.Take());
        EngineLoop.Step(Frame);
        Assert.Equal(["inner 2"], Routines());
        EngineLoop.Step(Frame);
        Assert.Empty(Routines());
        EngineLoop.Step(Frame);
        Assert.Equal(["inner 3", "outer 2"], Routines());
        Assert.True(routine.IsRunning);
        EngineLoop.Step(Frame);
        Assert.Equal(["outer 3"], Routines());
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_routine_can_wait_for_another_to_finish()
    {
        IEnumerator Worker()
        {
            yield return Wait.Frames(3);
            Journal.Add("worker done");
        }
        IEnumerator Waiter(Routine other)
        {
            yield return other;
            Journal.Add("waiter resumed");
        }
        // The worker is started first and ends in step 3; the waiter must resume in that same
        // step, right after it.
        var worker = m_host.StartRoutine(Worker());
        m_host.StartRoutine(Waiter(worker));

        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);
        Assert.Empty(Routines());
        EngineLoop.Step(Frame);
        Assert.Equal(["worker done", "waiter resumed"], Routines());
    }

    [Fact]
    public void Waiting_for_a_stopped_routine_ends_too()
    {
        var endless = m_host.StartRoutine(Forever("endless"));
        IEnumerator Waiter()
        {
            yield return endless;
            Journal.Add("waiter resumed");
        }
        m_host.StartRoutine(Waiter());
        EngineLoop.Step(Frame);

        endless.Stop();
        EngineLoop.Step(Frame);

        // One "endless" comes from the start and one from the first step. After the stop only the
        // waiter writes.
        Assert.Equal(["endless", "endless", "waiter resumed"], Routines());
    }

    /// <summary>
    /// The ways to stop a routine, as a name for the failure message and an action. Each action
    /// uses the host, the routine or both.
    /// </summary>
    public static TheoryData<string, Action<Behaviour, Routine>> Stops => new()
    {
        { "Routine.Stop", (_, routine) => routine.Stop() },
        { "StopRoutine", (host, routine) => host.StopRoutine(routine) },
        { "StopAllRoutines", (host, _) => host.StopAllRoutines() },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_stopped_routine_never_resumes(string how, Action<Behaviour, Routine> stop)
    {
        var routine = m_host.StartRoutine(Forever("step"));
        EngineLoop.Step(Frame);

        stop(m_host, routine);
        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);

        Assert.False(routine.IsRunning, how);
        // One entry from the start and one from the step before the stop; the two steps after it
        // add nothing.
        Assert.Equal(["step", "step"], Routines());
    }

    /// <summary>
    /// Each row holds a name, the change to the host, whether the routine survives it, and the
    /// expected number of "step" entries. Two entries exist before the change, from the start and
    /// the first step. Destruction lets one more through, and a merely disabled behaviour keeps its
    /// routine for both later steps, giving 4.
    /// </summary>
    public static TheoryData<string, Action<Behaviour>, bool, int> HostChanges => new()
    {
        // Deactivation stops at once; destruction at the end of the frame, so the routine still runs in it.
        { "object deactivated", host => host.SceneObject.SetActive(false), false, 2 },
        { "parent deactivated", host => host.Transform.Parent!.SceneObject.SetActive(false), false, 2 },
        { "object destroyed", host => host.SceneObject.Destroy(), false, 3 },
        { "behaviour destroyed", host => host.Destroy(), false, 3 },
        { "behaviour disabled", host => host.Enabled = false, true, 4 },
    };

    [Theory]
    [MemberData(nameof(HostChanges))]
    public void Routines_stop_when_their_host_object_goes_inactive_or_is_destroyed(string what, Action<Behaviour> change, bool keepsRunning, int steps)
    {
        // The host needs a parent for the row that deactivates Transform.Parent.
        var parent = new SceneObject("Parent");
        m_host.Transform.SetParent(parent.Transform);
        var routine = m_host.StartRoutine(Forever("step"));
        EngineLoop.Step(Frame);

        change(m_host);
        EngineLoop.Step(Frame);
        // Activating both objects again shows that a routine stopped by deactivation does not come
        // back.
        m_host.SceneObject.SetActive(true);
        parent.SetActive(true);
        EngineLoop.Step(Frame);

        Assert.True(keepsRunning == routine.IsRunning, what);
        Assert.Equal(steps, Routines().Count(e => e == "step"));
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_and_stops_only_that_routine()
    {
        using var log = LogCapture.Begin();
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var failing = m_host.StartRoutine(Failing());
        var healthy = m_host.StartRoutine(Forever("healthy"));

        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);

        // Taken once and kept, because Take empties the journal and both routine and host entries
        // are counted. "healthy" appears 3 times: at the start and in two steps.
        var entries = Journal.Take();
        Assert.False(failing.IsRunning);
        Assert.True(healthy.IsRunning);
        Assert.Equal(3, entries.Count(e => e == "healthy"));
        Assert.Equal(2, entries.Count(e => e == "Host.OnFrame"));
        Assert.Contains("routine broke", Assert.Single(log.Lines(LogLevel.Error)));
    }

    [Fact]
    public void A_routine_that_yields_something_it_cannot_wait_for_is_stopped_with_an_error()
    {
        using var log = LogCapture.Begin();
        IEnumerator Odd()
        {
            // The boxed int is not something to wait for; the logged error names its type, Int32,
            // and the code after the yield never runs.
            yield return 42;
            Journal.Add("after 42");
        }

        var routine = m_host.StartRoutine(Odd());
        EngineLoop.Step(Frame);

        Assert.False(routine.IsRunning);
        Assert.Empty(Routines());
        Assert.Contains("Int32", Assert.Single(log.Lines(LogLevel.Error)));
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        m_host.SceneObject.SetActive(false);

        // The refusal comes before the iterator body runs, so "never" is not written.
        Assert.Throws<InvalidOperationException>(() => m_host.StartRoutine(Forever("never")));
        Assert.Empty(Routines());
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_scaled_time_unless_cancelled()
    {
        var calls = new List<string>();
        m_host.CallAfter(0.5f, () => calls.Add("kept"));
        var cancelled = m_host.CallAfter(0.5f, () => calls.Add("cancelled"));
        // Set after scheduling, yet it applies to the delay: each step now counts 0.125 seconds,
        // so three steps reach 0.375 and the fourth reaches 0.5. The fifth shows that the call
        // does not repeat.
        Clock.TimeScale = 0.5f;

        EngineLoop.Step(Frame);
        cancelled.Stop();
        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);
        Assert.Empty(calls);
        EngineLoop.Step(Frame);
        EngineLoop.Step(Frame);

        Assert.Equal(["kept"], calls);
    }

    [Fact]
    public void An_exception_in_a_delayed_call_is_logged()
    {
        using var log = LogCapture.Begin();
        var call = m_host.CallAfter(0, () => throw new InvalidOperationException("delayed call broke"));

        // The exception ends up in the log and does not escape from Step.
        EngineLoop.Step(Frame);

        Assert.False(call.IsRunning);
        Assert.Contains("delayed call broke", Assert.Single(log.Lines(LogLevel.Error)));
    }

    /// <summary>
    /// Writes the entry once inside StartRoutine and once per frame after that, so n steps leave n
    /// + 1 entries.
    /// </summary>
    private static IEnumerator Forever(string entry)
    {
        while (true)
        {
            Journal.Add(entry);
            yield return null;
        }
    }

    /// <summary>Journal entries other than the host's own notifications.</summary>
    private static string[] Routines() => Journal.Take().Where(e => !e.StartsWith("Host.", StringComparison.Ordinal)).ToArray();
}
