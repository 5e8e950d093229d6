/*
 * Checks the queue that carries events from any thread to the frame loop. Runloop.Add posts an
 * observer, and EngineLoop.Step drains the queue by calling Operate on each one in turn. Recorded
 * writes its name to a list when it runs, so the list shows both order and count. The tests cover
 * posting from threads, posting from within an event, an event that throws, and the time after the
 * runloop's object is destroyed.
 */
using Velt.Engine;

namespace Velt.Tests.Core;

public sealed class RunloopTests : IDisposable
{
    public RunloopTests() => EngineLoop.Reset();

    /// <summary>
    /// The runloop remembers its destruction beyond a test. Without this, posts in the tests that
    /// follow would be dropped.
    /// </summary>
    public void Dispose() => Runloop.ForgetDestructionForTests();

    private sealed class Recorded(List<string> into, string name, Action? operate = null) : RunloopObserver
    {
        public override void Operate()
        {
            // The name goes in before the action runs, so an event that throws is still recorded.
            // The list needs no lock, because Operate runs on the thread that steps the loop.
            into.Add(name);
            operate?.Invoke();
        }
    }

    [Fact]
    public void Events_from_several_threads_arrive_once_each_in_each_threads_posting_order()
    {
        // Creates the runloop on the test's thread before the workers start posting.
        Runloop.Instance();
        const int threads = 4, perThread = 5000;
        var seen = new List<string>();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
                Runloop.Add(new Recorded(seen, $"{t}:{i}"));
        })).ToList();
        workers.ForEach(w => w.Start());
        while (workers.Any(w => w.IsAlive))
            EngineLoop.Step(0.016f);
        // A worker may post its last events after the final drain in the loop and then end, so one
        // more frame collects them.
        EngineLoop.Step(0.016f);

        Assert.Equal(threads * perThread, seen.Count);
        Assert.Equal(seen.Count, seen.Distinct().Count());
        // Order is promised within a thread but not between threads. "2:17" is post 17 of thread
        // 2, and each group must count from 0 to 4999 without a gap.
        foreach (var group in seen.GroupBy(s => s.Split(':')[0]))
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(s => int.Parse(s.Split(':')[1])));
    }

    [Fact]
    public void An_event_posted_by_an_operate_runs_in_the_same_frame_after_everything_already_queued()
    {
        var seen = new List<string>();
        // The inner post joins the end of the queue, where "second" already waits, and the same
        // drain still reaches it.
        Runloop.Add(new Recorded(seen, "first", () => Runloop.Add(new Recorded(seen, "posted by first"))));
        Runloop.Add(new Recorded(seen, "second"));

        EngineLoop.Step(0.016f);

        Assert.Equal(new[] { "first", "second", "posted by first" }, seen);
    }

    [Fact]
    public void A_failing_operate_is_logged_removed_and_the_events_behind_it_still_run()
    {
        using var log = LogCapture.Begin();
        var seen = new List<string>();
        Runloop.Add(new Recorded(seen, "failing", () => throw new InvalidOperationException("boom")));
        Runloop.Add(new Recorded(seen, "after"));

        EngineLoop.Step(0.016f);
        // A failing event left in the queue would run again in this frame and put "failing" in the
        // list twice.
        EngineLoop.Step(0.016f);

        Assert.Equal(new[] { "failing", "after" }, seen);
        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains("boom", error);
        Assert.Contains(nameof(InvalidOperationException), error);
    }

    [Fact]
    public void An_empty_queue_drains_to_nothing()
    {
        // The capture begins before the runloop is created, so creating it must not log anything
        // either.
        using var log = LogCapture.Begin();
        Runloop.Instance();
        EngineLoop.Step(0.016f);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Runs its action in the late part of a frame, after the runloop has drained its queue for
    /// that frame.
    /// </summary>
    private sealed class LatePoster : Behaviour
    {
        public Action? Late;

        protected override void OnLateFrame() => Late?.Invoke();
    }

    [Fact]
    public void After_destruction_queued_events_never_run_posts_are_dropped_and_create_returns_null()
    {
        var seen = new List<string>();
        var poster = new SceneObject("poster").AddComponent<LatePoster>();
        // Posts an event too late for this frame's drain and then destroys the runloop, so the
        // event is still queued at the destruction. Clearing Late keeps the next frame from doing
        // it all again.
        poster.Late = () =>
        {
            Runloop.Add(new Recorded(seen, "queued after the drain"));
            Runloop.Instance().SceneObject.Destroy();
            poster.Late = null;
        };
        EngineLoop.Step(0.016f);

        Runloop.Add(new Recorded(seen, "posted after destruction"));
        EngineLoop.Step(0.016f);

        Assert.Empty(seen);
        // Callers of Create must expect null once the runloop is gone.
        Assert.Null(Runloop.Create<Recorded2>());
    }

    [Fact]
    public void Create_constructs_a_fresh_event_while_the_store_is_empty()
    {
        // Neither event is handed back in between, so there is nothing to reuse and the two must
        // be different objects.
        var first = Runloop.Create<Recorded2>();
        var second = Runloop.Create<Recorded2>();
        Assert.NotNull(first);
        Assert.NotSame(first, second);
    }

    private sealed class Recorded2 : RunloopObserver;
}
