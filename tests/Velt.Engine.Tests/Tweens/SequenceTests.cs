/*
 * Checks that a Sequence places its member tweens, intervals and callbacks on one time line, and
 * how it loops, is killed and refuses misuse. Members come from the Linear helper, which logs
 * their completion to m_events; Frames then advances the engine in steps of 0.1 s. A sequence has
 * to be fully built before the first frame, since it takes no more members once it has started.
 */
namespace Velt.Engine.Tests;

public sealed class SequenceTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the log starts empty.
    /// </summary>
    private readonly List<string> m_events = new();

    /// <summary>
    /// Runs from 0 to 1 without easing, so the value passed to the setter is the share of the
    /// duration that has gone by. The value lives in a captured local, which lets a test ignore it.
    /// </summary>
    private Tween Linear(string name, float duration, Action<float> setter)
    {
        float value = 0;
        var tween = Tweens.Float(() => value, v => { value = v; setter(v); }, 1, duration);
        tween.Ease = Ease.Linear;
        tween.OnCompleteCallback = () => m_events.Add(name + " done");
        return tween;
    }

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            EngineLoop.Step(0.1f);
    }

    [Fact]
    public void Append_join_insert_callbacks_and_intervals_keep_their_places_in_time()
    {
        // On the time line a runs 0 to 1, b joins it at 0 to 0.5, the interval fills 1 to 1.5 and
        // c is inserted at 0.2 to 0.5. The insertion ends before 1.5 and so leaves the duration
        // alone.
        float a = 0, b = 0, c = 0;
        var sequence = Tweens.Sequence()
            .Append(Linear("a", 1, v => a = v))
            .Join(Linear("b", 0.5f, v => b = v))
            .AppendInterval(0.5f)
            .AppendCallback(() => m_events.Add("callback at 1.5"))
            .Insert(0.2f, Linear("c", 0.3f, v => c = v));
        sequence.OnCompleteCallback = () => m_events.Add("sequence done");
        Assert.Equal(1.5f, sequence.Duration);

        Frames(1);
        Assert.Equal((0.1f, 0.2f, 0f), (a, b, c), new TupleComparer());
        Frames(2);
        // At 0.3 s, b is at 0.3 / 0.5 = 0.6 and c at (0.3 - 0.2) / 0.3 = 1/3.
        Assert.Equal((0.3f, 0.6f, 1 / 3f), (a, b, c), new TupleComparer());
        Frames(2);
        Assert.Equal((0.5f, 1f, 1f), (a, b, c), new TupleComparer());
        Frames(10);

        // b and c both end at 0.5 s; b was added first and reports first.
        Assert.Equal(new[] { "b done", "c done", "a done", "callback at 1.5", "sequence done" }, m_events);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void A_restarting_sequence_runs_its_members_and_callbacks_each_loop()
    {
        var sequence = Tweens.Sequence()
            .Append(Linear("a", 0.3f, _ => { }))
            .AppendCallback(() => m_events.Add("tick"));
        sequence.Loops = 3;
        Frames(20);

        Assert.Equal(new[] { "a done", "tick", "a done", "tick", "a done", "tick" }, m_events);
        Assert.True(sequence.IsComplete);
    }

    [Fact]
    public void A_sequence_killed_from_its_own_callback_stops_there()
    {
        // Declared before it is built because the callback captures it; the callback runs in the
        // first frame, when the variable is set. Both callbacks stand at time 0, so the same frame
        // would reach the second one if the kill did not stop it.
        Sequence? sequence = null;
        float after = 0;
        sequence = Tweens.Sequence()
            .AppendCallback(() => { m_events.Add("first"); sequence!.Kill(); })
            .AppendCallback(() => m_events.Add("second"))
            .Append(Linear("after", 0.5f, v => after = v));
        sequence.OnCompleteCallback = () => m_events.Add("sequence done");
        Frames(10);

        Assert.Equal(new[] { "first" }, m_events);
        Assert.Equal(0, after);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Killing_a_sequence_with_completion_finishes_every_member()
    {
        float a = 0;
        var sequence = Tweens.Sequence().Append(Linear("a", 1, v => a = v)).AppendCallback(() => m_events.Add("end"));
        Frames(2);
        sequence.Kill(complete: true);

        // No frame runs after Kill, so the end value and both callbacks must have come from inside
        // that call.
        Assert.Equal(1, a);
        Assert.Equal(new[] { "a done", "end" }, m_events);
    }

    [Fact]
    public void A_member_whose_target_is_destroyed_ends_and_the_sequence_goes_on()
    {
        var moving = SceneObject.WithRectangle("Moving").RectangleTransform!;
        var sequence = Tweens.Sequence()
            .Append(moving.TweenAnchoredPosition(new System.Numerics.Vector2(50, 0), 1))
            .AppendCallback(() => m_events.Add("end"));
        Frames(2);
        moving.SceneObject.Destroy();
        // 2 + 12 frames make 1.4 s, past the 1 s the lost member would have taken.
        Frames(12);

        Assert.Equal(new[] { "end" }, m_events);
        Assert.True(sequence.IsComplete);
    }

    [Fact]
    public void Misuse_is_refused_with_the_reason()
    {
        var endless = Linear("x", 1, _ => { });
        endless.Loops = -1;
        var member = Linear("y", 1, _ => { });
        var sequence = Tweens.Sequence().Append(member);

        Assert.Contains("loops for ever", Assert.Throws<ArgumentException>(() => sequence.Append(endless)).Message);
        Assert.Contains("already belongs", Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(member)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => sequence.Insert(-1, Linear("z", 1, _ => { })));
        // One frame starts the sequence but leaves it unfinished (0.1 s of 1 s), so the refusal
        // comes from its having started and not from its having ended.
        Frames(1);
        Assert.Contains("once it has started", Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1)).Message);
        var started = Linear("w", 1, _ => { });
        Frames(1);
        Assert.Contains("not run yet", Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(started)).Message);
    }

    private sealed class TupleComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) x, (float, float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-4f && MathF.Abs(x.Item2 - y.Item2) < 1e-4f && MathF.Abs(x.Item3 - y.Item3) < 1e-4f;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant is
        /// what guarantees that.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
