/*
 * Plays the fixture's "idle" (1 s, looping) and "wave" (0.5 s, one-shot) on tracks and checks what
 * listeners hear. The constructor subscribes to the notifications and writes each one as a line
 * into a shared list, in the order they arrive. The tests move time on with Update and read the
 * list through Heard, which also empties it, so each check covers only what came since the last
 * one.
 */
namespace Velt.Engine.Tests.Animation;

/// <summary>Tracks of the animation state: the notifications and their order, queued entries, mixing, handlers that change tracks, destruction.</summary>
public sealed class AnimationStateTests
{
    private readonly SkeletonData m_data = SkeletonFixture.Read();
    private readonly AnimationState m_state;
    private readonly List<string> m_heard = new();

    public AnimationStateTests()
    {
        m_state = new AnimationState(m_data);
        m_state.Start += e => m_heard.Add($"start {e.AnimationName}");
        m_state.Interrupt += e => m_heard.Add($"interrupt {e.AnimationName}");
        m_state.End += e => m_heard.Add($"end {e.AnimationName}");
        m_state.Complete += e => m_heard.Add($"complete {e.AnimationName}");
        m_state.Event += (e, key) => m_heard.Add($"event {key.Name} {key.Int} {key.String}");
    }

    /// <summary>
    /// Copies before clearing, so the returned array keeps its lines.
    /// </summary>
    private string[] Heard()
    {
        var heard = m_heard.ToArray();
        m_heard.Clear();
        return heard;
    }

    [Fact]
    public void A_looping_entry_fires_its_events_each_pass_and_completes_at_each_end()
    {
        m_state.SetAnimation(0, "idle", true);
        Assert.Equal(["start idle"], Heard());

        // Idle has step keys at 0, with the event's default 7, and at 0.5, which sets 9. Moving
        // from 0 to 0.4 passes only the first.
        m_state.Update(0.4f);
        Assert.Equal(["event step 7 left"], Heard());
        // Moves from 0.4 to 1.1: past the key at 0.5, the end at 1, and the key at 0 of the next
        // pass.
        m_state.Update(0.7f);
        Assert.Equal(["event step 9 left", "complete idle", "event step 7 left"], Heard());
        // Moves from 1.1 to 1.3, which is 0.1 to 0.3 within the pass, where no key lies.
        m_state.Update(0.2f);
        Assert.Empty(Heard());
    }

    [Fact]
    public void A_one_shot_completes_once_then_holds_and_a_replacement_interrupts_and_ends_it()
    {
        m_state.SetAnimation(0, "wave", false);
        m_state.Update(0.6f);
        // Runs a further second past the end, to show that completion is not told again.
        m_state.Update(1);
        Assert.Equal(["start wave", "complete wave"], Heard());

        // No mix is set between the two, so wave ends at once, before idle starts.
        m_state.SetAnimation(0, "idle", true);
        Assert.Equal(["interrupt wave", "end wave", "start idle"], Heard());
        m_state.ClearTrack(0);
        Assert.Equal(["end idle"], Heard());
        Assert.Null(m_state.GetCurrent(0));
    }

    [Fact]
    public void A_queued_entry_starts_at_the_end_of_the_one_before_and_mixes_in_over_its_mix()
    {
        m_state.SetMix("wave", "idle", 0.5f);
        m_state.SetAnimation(0, "wave", false);
        // A delay of 0 comes back as 0.5, the length of wave. The mix is not taken off it: 0.5 -
        // 0.5 would give 0.
        var idle = m_state.AddAnimation(0, "idle", true, 0);
        Assert.Equal(0.5f, idle.Delay);
        Assert.Equal(0.5f, idle.MixDuration);

        m_state.Update(0.4f);
        Assert.Equal(["start wave"], Heard());
        // Time reaches 0.6, which is 0.1 past idle's start at 0.5, and idle takes over that
        // remainder as its track time. Wave is interrupted but does not end yet, because it is
        // still fading out.
        m_state.Update(0.2f);
        Assert.Equal(["complete wave", "interrupt wave", "start idle"], Heard());
        Assert.Same(idle, m_state.GetCurrent(0));
        Assert.Equal(0.1f, idle.TrackTime, 0.001f);

        // Brings the mix to 0.6 s, past its 0.5, so wave ends and is let go. The check uses
        // Contains because idle passes step keys of its own in this update.
        m_state.Update(0.5f);
        Assert.Contains("end wave", Heard());
        Assert.Null(idle.MixingFrom);
    }

    [Fact]
    public void While_mixing_both_animations_give_their_share_of_the_pose()
    {
        m_state.SetAnimation(0, "idle", true);
        m_state.Update(0.5f);
        // With a mix of 1 s, the 0.25 s update below gives wave a weight of 0.25.
        m_state.SetMix("idle", "wave", 1);
        m_state.SetAnimation(0, "wave", false);
        m_state.Update(0.25f);
        var skeleton = new Skeleton(m_data);

        m_state.Apply(skeleton);

        // Idle (at 0.75 s, root x 7.5) fades out at 0.75 while wave (arm scale 2 at 0.25 s, root unkeyed) fades in at 0.25.
        Assert.Equal(7.5f * 0.75f, skeleton.Bones[0].X, 0.001f);
        Assert.Equal(1 + (2 - 1) * 0.25f, skeleton.Bones[1].ScaleX, 0.001f);
        // Attachments do not blend: idle, weighted more, keeps the setup hand.
        Assert.Equal("open", skeleton.Slots[1].Attachment!.Name);
    }

    [Fact]
    public void A_handler_may_change_the_track_it_hears_and_its_notifications_follow_in_order()
    {
        // Subscribed after the constructor's listener, so "complete wave" is written down before
        // the track changes. The name check keeps the handler from restarting idle each time idle
        // completes.
        m_state.Complete += e =>
        {
            if (e.AnimationName == "wave")
                m_state.SetAnimation(0, "idle", true);
        };
        m_state.SetAnimation(0, "wave", false);
        m_state.Update(0.6f);

        Assert.Equal(["start wave", "complete wave", "interrupt wave", "end wave", "start idle"], Heard());
        Assert.Equal("idle", m_state.GetCurrent(0)!.AnimationName);
    }

    [Fact]
    public void A_destroyed_state_ends_its_tracks_then_plays_nothing_and_tells_no_one()
    {
        m_state.SetAnimation(0, "idle", true);
        m_state.SetAnimation(1, "wave", false);
        // Drops the two start notifications, so the next check sees only what Destroy causes.
        Heard();

        m_state.Destroy();
        Assert.Equal(["end idle", "end wave"], Heard());
        // Playing on a destroyed state does not throw; it has no effect and notifies nobody.
        m_state.SetAnimation(0, "wave", true);
        m_state.Update(2);
        Assert.True(m_state.IsDestroyed);
        Assert.Null(m_state.GetCurrent(0));
        Assert.Empty(Heard());
    }

    [Fact]
    public void Unknown_animations_and_bad_mixes_are_refused_naming_them()
    {
        Assert.Contains("has no animation jump; it has idle, wave", Assert.Throws<ArgumentException>(() => m_state.SetAnimation(0, "jump", true)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => m_state.SetAnimation(-1, "idle", true));
        // NaN compares false with every number, so a plain test for less than 0 would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => m_state.SetMix("idle", "wave", float.NaN));
    }
}
