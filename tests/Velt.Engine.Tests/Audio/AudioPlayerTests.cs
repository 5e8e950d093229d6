/*
 * Checks how an AudioPlayer turns its settings and its object's state into calls on a voice. Clip
 * time passes only in EngineLoop.Step, so the tests set a player up, call Play and step by known
 * amounts. Where the calls themselves matter, a RecordingOutput is put in Audio.Output before
 * Play; its voices write to one shared list, whose order the tests compare.
 */
namespace Velt.Engine.Tests.Audio;

using Audio = Velt.Engine.Audio;

public sealed class AudioPlayerTests : EngineTest
{
    /// <summary>A silent clip of one second: 100 frames at 100 per second.</summary>
    private static readonly AudioClip s_second = new("second", 1, 100, new float[100]);

    private static AudioPlayer Player(AudioClip? clip = null)
    {
        var player = new SceneObject("speaker").AddComponent<AudioPlayer>();
        player.Clip = clip ?? s_second;
        return player;
    }

    [Fact]
    public void Headless_a_clip_plays_for_its_length_in_unscaled_time_times_the_pitch()
    {
        var player = Player();
        player.Pitch = 2f;
        Clock.TimeScale = 0f;
        player.Play();
        // 0.25 s at pitch 2 is 0.5 s of the clip, although a time scale of 0 halts scaled time.
        // The second step reaches 1 s, the clip's length, so the player stops and Time returns to
        // 0.
        EngineLoop.Step(0.25f);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.5f, player.Time, 4);
        EngineLoop.Step(0.25f);
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player.Time);

        player.Loop = true;
        player.Play();
        // Five steps of 0.25 s at pitch 2 make 2.5 s of the clip: two full loops and 0.5 s of the
        // third.
        for (var i = 0; i < 5; i++)
            EngineLoop.Step(0.25f);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.5f, player.Time, 4);
    }

    [Fact]
    public void Play_on_start_plays_before_the_first_frame_and_only_when_asked()
    {
        var asked = Player();
        asked.PlayOnStart = true;
        var silent = Player();
        Assert.False(asked.IsPlaying);

        EngineLoop.Step(0.25f);
        Assert.True(asked.IsPlaying);
        // The step that starts the clip adds none of its own 0.25 s to it.
        Assert.Equal(0f, asked.Time);
        Assert.False(silent.IsPlaying);
    }

    [Fact]
    public void Disabling_the_player_or_its_object_stops_it_and_a_disabled_player_refuses_to_play()
    {
        using var log = LogCapture.Begin();
        var player = Player();
        player.Loop = true;
        player.Play();
        player.Enabled = false;
        Assert.False(player.IsPlaying);
        // The refusal is a warning, not an exception, and has to name both the object and the
        // clip.
        player.Play();
        Assert.False(player.IsPlaying);
        Assert.Contains(log.Lines(LogLevel.Warning), line => line.Contains("speaker") && line.Contains("second"));

        player.Enabled = true;
        // Enabling does not resume what disabling stopped; Play has to be called again.
        Assert.False(player.IsPlaying);
        player.Play();
        player.SceneObject.SetActive(false);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Without_a_clip_play_does_nothing_and_changing_the_clip_stops_the_old_one()
    {
        using var log = LogCapture.Begin();
        var player = new SceneObject("speaker").AddComponent<AudioPlayer>();
        player.Play();
        Assert.False(player.IsPlaying);
        Assert.Empty(log.Lines(LogLevel.Warning));

        var output = new RecordingOutput();
        Audio.Output = output;
        player.Clip = s_second;
        player.Play();
        // Replacing the clip stops and then releases the old voice at once, without a step, and
        // does not start the new clip.
        player.Clip = new AudioClip("other", 1, 100, new float[50]);
        Assert.False(player.IsPlaying);
        Assert.Equal(["second: play", "second: stop", "second: release"], output.Events);
    }

    [Fact]
    public void Settings_made_before_playing_reach_the_voice_and_a_new_output_gets_a_new_voice()
    {
        var player = Player();
        player.Volume = 0.25f;
        player.Pitch = 1.5f;
        player.Loop = true;
        var first = new RecordingOutput();
        Audio.Output = first;
        player.Play();
        var voice = Assert.Single(first.Voices);
        Assert.Equal((0.25f, 1.5f, true), (voice.Volume, voice.Pitch, voice.Loop));

        // A change while playing reaches the live voice, clamped from 2 to 1.
        player.Volume = 2f;
        Assert.Equal(1f, voice.Volume);
        // Playing again reuses the voice: the output has still made just one.
        player.Play();
        Assert.Single(first.Voices);

        var second = new RecordingOutput();
        Audio.Output = second;
        // Play moves to the new output: the old voice is released, and the new one gets the
        // settings again, with the volume as clamped.
        player.Play();
        Assert.Equal("second: release", first.Events[^1]);
        Assert.Equal((1f, 1.5f, true), (second.Voices[0].Volume, second.Voices[0].Pitch, second.Voices[0].Loop));
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Destroying_the_player_or_its_object_stops_and_releases_its_voice()
    {
        var output = new RecordingOutput();
        Audio.Output = output;
        var alone = Player();
        var withObject = Player(new AudioClip("object", 1, 100, new float[100]));
        alone.Play();
        withObject.Play();

        alone.Destroy();
        withObject.SceneObject.Destroy();
        EngineLoop.Step(0.1f);
        // Distinct drops repeated entries, so this pins the order in which events first appear,
        // not how often they do.
        Assert.Equal(["second: play", "object: play", "second: stop", "second: release", "object: stop", "object: release"], output.Events.Distinct());
        Assert.False(alone.IsPlaying);
        Assert.False(withObject.IsPlaying);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_pitch_of_zero_or_less_is_refused_naming_the_player(float pitch)
    {
        var player = Player();
        // NaN fails each ordered comparison, so a plain test for zero or less would let it pass. A
        // refused value leaves the pitch at 1.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => player.Pitch = pitch);
        Assert.Contains("speaker", error.Message);
        Assert.Equal(1f, player.Pitch);
    }

    /// <summary>An output whose voices write down what the player asks of them, as a device would see it.</summary>
    private sealed class RecordingOutput : AudioOutput
    {
        /// <summary>
        /// Shared by the voices this output makes, so events of different voices keep their order.
        /// </summary>
        public List<string> Events { get; } = [];

        public List<AudioVoice> Voices { get; } = [];

        public override AudioVoice CreateVoice(AudioClip clip)
        {
            var voice = new RecordingVoice(clip, Events);
            Voices.Add(voice);
            return voice;
        }
    }

    private sealed class RecordingVoice(AudioClip clip, List<string> events) : AudioVoice(clip)
    {
        protected override void OnPlay() => events.Add($"{Clip.Name}: play");

        protected override void OnStop() => events.Add($"{Clip.Name}: stop");

        protected override void Release() => events.Add($"{Clip.Name}: release");
    }
}
