/*
 * Checks effects and background music against two real clips that the class fixture packs once.
 * Each test opens its own world on that package, plays sounds through SoundManager.Instance, then
 * steps the engine by hand, so that clip lengths become frame counts. Leaks are found by comparing
 * the number of timers or players with a count taken before the first sound. Because the manager,
 * the timer loop and the clock are reached through static members, a test must work from such a
 * baseline and undo what it changes.
 */
using System.Numerics;
using Velt.Engine;

namespace Velt.Tests.Media;

public sealed class SoundManagerTests : IClassFixture<SoundGame>
{
    /// <summary>
    /// The click of 0.25 s spans five of these frames: after four it must still exist, after six it
    /// must be gone.
    /// </summary>
    private const float Frame = 0.05f;

    private readonly SoundGame m_game;

    public SoundManagerTests(SoundGame game) => m_game = game;

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            EngineLoop.Step(Frame);
    }

    [Fact]
    public void One_shot_effects_follow_their_emitter_and_go_after_the_clips_length_even_with_time_stopped()
    {
        using var world = m_game.Start();
        var emitter = new SceneObject("Hero");
        emitter.Transform.Position = new Vector3(3, 4, 0);
        var timersBefore = TimerLoop.Instance.UpdateBeat.Timers.Count;
        // With scaled time stopped, the effects can only end if their removal is timed by unscaled
        // time.
        Clock.TimeScale = 0;

        var first = SoundManager.Instance.Play("Sounds/click", emitter.Transform, 0.5f, 2f)!;
        var second = SoundManager.Instance.Play("Sounds/click", emitter.Transform)!;

        Assert.Equal(("Effect: click_0", "Effect: click_1"), (first.SceneObject.Name, second.SceneObject.Name));
        Assert.Same(emitter.Transform, first.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 0), first.Transform.Position);
        Assert.Equal((0.5f, 2f, false, true), (first.Volume, first.Pitch, first.Loop, first.IsPlaying));
        // 4 * 0.05 = 0.2 s is short of the clip's 0.25 s; the two frames below make 0.3 s, which
        // is past it.
        Frames(4);
        Assert.False(first.IsDestroyed);
        Frames(2);
        Assert.True(first.IsDestroyed && second.IsDestroyed);
        Assert.Equal(timersBefore, TimerLoop.Instance.UpdateBeat.Timers.Count);
        Assert.Empty(emitter.Transform.Children);
        Clock.TimeScale = 1;
    }

    [Fact]
    public void Fifty_effects_started_in_one_frame_leave_no_object_or_timer_behind_when_they_end()
    {
        using var world = m_game.Start();
        var emitter = new SceneObject("Crowd").Transform;
        var sounds = SoundManager.Instance;
        // One frame runs before the baseline is read, so whatever that first frame adds or removes
        // is not counted as a leak.
        EngineLoop.Step(Frame);
        var (playersBefore, timersBefore) = (SceneObject.FindComponentsOfType<AudioPlayer>().Length, TimerLoop.Instance.UpdateBeat.Timers.Count);

        for (var i = 0; i < 50; i++)
            sounds.Play("Sounds/click", emitter);
        // Only 0.05 s has passed here, so all 50 players must still be alive, which proves that
        // the count can rise before it is expected to fall.
        EngineLoop.Step(Frame);
        Assert.Equal(playersBefore + 50, SceneObject.FindComponentsOfType<AudioPlayer>().Length);
        Frames(6);

        Assert.Equal((playersBefore, timersBefore), (SceneObject.FindComponentsOfType<AudioPlayer>().Length, TimerLoop.Instance.UpdateBeat.Timers.Count));
        Assert.Empty(emitter.Children);
    }

    [Fact]
    public void A_looped_effect_plays_on_without_a_timer_and_goes_with_its_emitter()
    {
        using var world = m_game.Start();
        var emitter = new SceneObject("Torch");
        var timersBefore = TimerLoop.Instance.UpdateBeat.Timers.Count;

        var loop = SoundManager.Instance.Play("Sounds/music", emitter.Transform, bLoop: true)!;
        var once = SoundManager.Instance.Play("Sounds/click", emitter.Transform)!;
        // Two seconds are four lengths of the music and eight of the click, so only looping can
        // keep the first one playing.
        Frames(40);

        Assert.True(loop.IsPlaying && !loop.IsDestroyed);
        Assert.True(once.IsDestroyed);
        Assert.Equal(timersBefore, TimerLoop.Instance.UpdateBeat.Timers.Count);
        // This click still has its whole length to run when the emitter goes, and the ten frames
        // then pass the moment it would have ended by itself.
        var early = SoundManager.Instance.Play("Sounds/click", emitter.Transform)!;
        emitter.Destroy();
        Frames(10);
        Assert.True(loop.IsDestroyed && early.IsDestroyed);
    }

    [Fact]
    public void Background_music_loops_on_one_shared_player_and_a_missing_clip_is_silent()
    {
        using var world = m_game.Start();
        var manager = SoundManager.Instance;
        // Stopping before anything has played must not create the background player.
        manager.StopBackground();
        Assert.Null(manager.m_bgAudioSource);

        var music = manager.PlayBackground("Sounds/music", 0.8f);
        // The volume given to PlayBackground belongs to the running music: a later bgVolume must
        // leave it at 0.8.
        manager.bgVolume = 0.1f;
        Frames(30);

        Assert.Equal(("BgAudio", manager.Transform, true, true, 0.8f), (music.SceneObject.Name, music.Transform.Parent, music.Loop, music.IsPlaying, music.Volume));
        Assert.Same(music, manager.PlayBackground("Sounds/click", bLoop: false));
        Assert.Equal("click", music.Clip!.Name);
        manager.StopBackground();
        Assert.False(music.IsPlaying);
        // A missing background clip still returns the shared player, stopped and with its clip
        // cleared, whereas a missing effect gives scripts nil.
        Assert.Same(music, manager.PlayBackground("Sounds/none"));
        Assert.Null(music.Clip);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Scripts_play_sounds_and_a_missing_clip_is_reported_once_and_plays_nothing()
    {
        using var world = m_game.Start();
        LuaEngine.Instance.Init();
        using var log = LogCapture.Begin();

        // Three nil results leave the table empty, so #missing is 0; the empty name counts as
        // missing too.
        var results = Lua.LuaGame.State.DoString("""
            local sounds = Velt.SoundManager.Instance
            local emitter = Velt.Engine.SceneObject.New("Button").Transform
            local missing = { sounds:Play("Sounds/none", emitter), sounds:Play("Sounds/none", emitter), sounds:Play("", emitter) }
            local click = sounds:Play("Sounds/click", emitter, 0.5)
            return #missing .. " " .. click.SceneObject.Name .. " " .. click.Volume
            """);

        Assert.Equal("0 Effect: click_0 0.5", results[0]);
        Assert.Single(log.Lines(LogLevel.Warning), l => l.Contains("Sounds/none", StringComparison.Ordinal) && l.StartsWith("SoundManager", StringComparison.Ordinal));
        EngineLoop.Quit();
    }
}
