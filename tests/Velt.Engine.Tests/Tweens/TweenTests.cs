/*
 * Checks the life of single tweens: start value, delay, loops, pause, kill, loss of their target,
 * failing callbacks and allocation. Most tests create a tween, set its options before the first
 * frame, advance the engine through Frames and then compare the value with a sum worked out by
 * hand. FloatTo tweens the shared field m_value, while tests that need several values at once use
 * locals. Timing follows from the default frame of 0.1 s, so ten frames cover a tween of 1 s.
 */
using System.Numerics;

namespace Velt.Engine.Tests;

public sealed class TweenTests : EngineTest
{
    private float m_value;

    private Tween FloatTo(float end, float duration) => Tweens.Float(() => m_value, v => m_value = v, end, duration);

    private static void Frames(int count, float delta = 0.1f)
    {
        for (var i = 0; i < count; i++)
            EngineLoop.Step(delta);
    }

    [Fact]
    public void A_tween_runs_from_the_value_at_its_first_step_to_its_end_and_completes_once()
    {
        m_value = 10;
        var tween = FloatTo(20, 1);
        tween.Ease = Ease.Linear;
        var completed = 0;
        var updates = 0;
        tween.OnCompleteCallback = () => completed++;
        tween.OnUpdateCallback = () => updates++;
        // The start value is read at the first step, not at creation. From 0 the tween stands at
        // 10 after half its time; from the earlier 10 it would stand at 15.
        m_value = 0;

        Frames(5);
        Assert.Equal(10, m_value, 3);
        Frames(10);

        Assert.Equal(20, m_value);
        Assert.Equal(1, completed);
        // 15 frames run, but the tween takes part in ten of them and is then dropped.
        Assert.Equal(10, updates);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void Delay_relative_end_snapping_and_unscaled_time()
    {
        m_value = 1;
        var tween = FloatTo(10, 1);
        tween.Ease = Ease.Linear;
        tween.Delay = 0.5f;
        tween.IsRelative = true;
        tween.Snapping = true;
        tween.UnscaledTime = true;
        // With scaled time stopped, the tween can move on unscaled time alone.
        Clock.TimeScale = 0;

        // Five frames use up the delay of 0.5 s. Three more give 1 + 10 * 0.3 = 4, and the
        // relative end is 1 + 10 = 11.
        Frames(5);
        Assert.Equal(1, m_value);
        Frames(3);
        Assert.Equal(4, m_value);
        Frames(10);
        Assert.Equal(11, m_value);
    }

    [Fact]
    public void Restart_loops_jump_back_and_yoyo_loops_run_back()
    {
        float restart = 0, yoyo = 0;
        var a = Tweens.Float(() => restart, v => restart = v, 1, 1);
        var b = Tweens.Float(() => yoyo, v => yoyo = v, 1, 1);
        a.Ease = b.Ease = Ease.Linear;
        a.Loops = 3;
        b.Loops = 2;
        b.LoopMode = LoopMode.Yoyo;

        // At 1.3 s both are 0.3 into their second loop: the restarting one is at 0.3, the yoyo one
        // on its way back at 1 - 0.3 = 0.7.
        Frames(13);
        Assert.Equal(0.3f, restart, 3);
        Assert.Equal(0.7f, yoyo, 3);
        Frames(7);
        // Two yoyo loops end where they began, so a completed tween may rest at its start value.
        Assert.Equal(0, yoyo);
        Assert.True(b.IsComplete);
        Assert.False(a.IsComplete);
        // One frame more than the 1 s left for the third loop, which keeps rounding in the summed
        // time from deciding the result.
        Frames(11);
        Assert.Equal(1, restart);
        Assert.True(a.IsComplete);
    }

    [Fact]
    public void Kill_with_and_without_completing_pause_and_resume()
    {
        var tween = FloatTo(5, 1);
        var completed = 0;
        tween.OnCompleteCallback = () => completed++;
        Frames(2);
        tween.Pause();
        var paused = m_value;
        Frames(3);
        Assert.Equal(paused, m_value);
        tween.Resume();
        Frames(1);
        Assert.NotEqual(paused, m_value);

        // Completing sets the end value and runs the callback before Kill returns, as no frame
        // follows.
        tween.Kill(complete: true);
        Assert.Equal(5, m_value);
        Assert.Equal(1, completed);

        var other = FloatTo(100, 1);
        other.OnCompleteCallback = () => completed++;
        Frames(2);
        other.Kill();
        var left = m_value;
        Frames(20);
        Assert.Equal(left, m_value);
        // Both tweens add to the same counter, so staying at 1 shows that a plain kill ran no
        // completion callback.
        Assert.Equal(1, completed);
        Assert.False(other.IsActive);
    }

    [Fact]
    public void A_tween_on_an_object_destroyed_while_it_runs_ends_without_completing()
    {
        var rectangle = SceneObject.WithRectangle("Moving").RectangleTransform!;
        var tween = rectangle.TweenAnchoredPosition(new Vector2(100, 0), 1);
        var completed = false;
        tween.OnCompleteCallback = () => completed = true;
        Frames(3);
        rectangle.SceneObject.Destroy();
        // Long enough for the 0.7 s the tween still had to run, so a late completion would show.
        Frames(20);

        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void A_tween_made_for_a_destroyed_object_never_runs()
    {
        var rectangle = SceneObject.WithRectangle("Gone").RectangleTransform!;
        rectangle.SceneObject.Destroy();
        // A frame passes between the destruction and the new tween, so the tween is made for an
        // object already gone.
        EngineLoop.Step(0.1f);

        var tween = rectangle.TweenAnchoredPosition(new Vector2(100, 0), 1);
        var called = false;
        tween.OnUpdateCallback = () => called = true;
        Frames(20);

        Assert.False(tween.IsActive);
        Assert.False(called);
    }

    [Fact]
    public void Shortcuts_move_scale_and_colour_their_objects()
    {
        var image = SceneObject.WithRectangle("Picture").AddComponent<Image>();
        var rectangle = image.RectangleTransform!;
        rectangle.TweenAnchoredPosition(new Vector2(10, 20), 0.5f);
        rectangle.TweenLocalScale(new Vector3(2), 0.5f);
        image.TweenColour(new Colour(1, 0, 0, 1), 0.5f);
        var group = image.SceneObject.AddComponent<CanvasGroup>();
        group.TweenAlpha(0.25f, 0.5f);
        // Ten frames are twice the 0.5 s these tweens last. The four run together on one object
        // and must not disturb each other; the group's alpha is apart from the alpha in the
        // image's colour.
        Frames(10);

        Assert.Equal(new Vector2(10, 20), rectangle.AnchoredPosition);
        Assert.Equal(new Vector3(2), rectangle.LocalScale);
        Assert.Equal(new Colour(1, 0, 0, 1), image.Colour);
        Assert.Equal(0.25f, group.Alpha);

        image.TweenAlpha(0, 0.5f);
        Frames(10);
        // Tweening alpha leaves red, green and blue as the earlier colour tween set them.
        Assert.Equal(new Colour(1, 0, 0, 0), image.Colour);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_tweens_go_on()
    {
        using var log = LogCapture.Begin();
        var bad = FloatTo(1, 1);
        // Thrown from within the frame's tween update, with the second tween still to be stepped
        // after it in creation order.
        bad.OnUpdateCallback = () => throw new InvalidOperationException("script fault");
        float other = 0;
        Tweens.Float(() => other, v => other = v, 1, 0.5f);
        Frames(10);

        Assert.Equal(1, other);
        Assert.Contains(log.Entries, e => e.Text.Contains("script fault"));
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var values = new float[1000];
        for (var i = 0; i < values.Length; i++)
        {
            // The lambdas need a copy of their own: they would share the loop variable, which ends
            // at 1000, past the end of the array.
            var index = i;
            var tween = Tweens.Float(() => values[index], v => values[index] = v, 1, 1);
            // Endless loops keep the tweens running through the measurement, as the count of 1000
            // at the end confirms.
            tween.Loops = -1;
            tween.LoopMode = i % 2 == 0 ? LoopMode.Yoyo : LoopMode.Restart;
            // Cycles through the eases from 0 up to InOutBounce, so their curves are measured too.
            tween.Ease = (Ease)(i % (int)(Ease.InOutBounce + 1));
        }
        // Gets the work of the first steps, such as reading start values, done before anything is
        // measured.
        Frames(5);

        // 100 frames of 1/60 s are about 1.67 s, longer than a loop of 1 s, so the measured
        // stretch includes loop ends.
        var allocated = Allocations.QuietestOf(() => Frames(100, 1f / 60));

        Assert.Equal(0, allocated);
        Assert.Equal(1000, Tweens.RunningCount);
    }

    [Fact]
    public void Bad_settings_name_themselves()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTo(1, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTo(1, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTo(1, 1).Loops = 0);
        Assert.Throws<ArgumentNullException>(() => Tweens.Float(null!, _ => { }, 1, 1));
    }
}
