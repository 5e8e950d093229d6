/*
 * Checks the voices made by the default output, which keep time without a sound device. A test
 * creates a voice for a clip, plays it and lets Frames step the engine loop, since that is what
 * moves the voice's time. The clip of one second makes the expected times easy to work out:
 * seconds stepped times pitch, wrapped at 1 when looping.
 */
namespace Velt.Engine.Tests.Audio;

using Audio = Velt.Engine.Audio;

public sealed class AudioVoiceTests : EngineTest
{
    /// <summary>A silent clip of one second: 100 frames at 100 per second.</summary>
    private static readonly AudioClip s_second = new("second", 2, 100, new float[200]);

    private static void Frames(int count, float seconds)
    {
        for (var i = 0; i < count; i++)
            EngineLoop.Step(seconds);
    }

    [Fact]
    public void Without_a_device_a_voice_keeps_the_clips_time_and_stops_at_its_end()
    {
        var voice = Audio.Output.CreateVoice(s_second);
        Assert.False(voice.IsPlaying);
        voice.Play();
        // Three steps reach 0.75 s; the fourth reaches the clip's end at 1 s, which stops the
        // voice and sets its time back to 0.
        Frames(3, 0.25f);
        Assert.True(voice.IsPlaying);
        Assert.Equal(0.75f, voice.Time, 4);
        Frames(1, 0.25f);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0f, voice.Time);
    }

    [Fact]
    public void Pitch_speeds_time_up_from_when_it_changes_looping_wraps_and_stop_and_play_start_over()
    {
        var voice = Audio.Output.CreateVoice(s_second);
        voice.Loop = true;
        voice.Play();
        Frames(1, 0.5f);
        // The first 0.5 s counts at pitch 1 and the next at pitch 2, giving 1.5 s, which wraps to
        // 0.5. Applying the new pitch to the time already played would give 2 s and wrap to 0.
        voice.Pitch = 2f;
        Frames(1, 0.5f);
        Assert.True(voice.IsPlaying);
        Assert.Equal(0.5f, voice.Time, 4);

        voice.Stop();
        Assert.False(voice.IsPlaying);
        // A frame passes while stopped and must not count. After Play, 0.125 s at the kept pitch
        // of 2 gives 0.25 s from the start.
        Frames(1, 0.5f);
        voice.Play();
        Frames(1, 0.125f);
        Assert.Equal(0.25f, voice.Time, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_pitch_of_zero_or_less_is_refused_naming_the_clip(float pitch)
    {
        var voice = Audio.Output.CreateVoice(s_second);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => voice.Pitch = pitch);
        Assert.Contains("second", error.Message);
        Assert.Equal(1f, voice.Pitch);
    }

    [Fact]
    public void Volume_is_kept_between_silent_and_full_and_an_empty_clip_never_plays()
    {
        var voice = Audio.Output.CreateVoice(s_second);
        voice.Volume = 1.5f;
        Assert.Equal(1f, voice.Volume);
        voice.Volume = -1f;
        Assert.Equal(0f, voice.Volume);

        var empty = Audio.Output.CreateVoice(new AudioClip("empty", 1, 100, []));
        // Looping is the harder case here: a clip of length zero has no time to wrap into, so Play
        // must leave the voice stopped.
        empty.Loop = true;
        empty.Play();
        Assert.False(empty.IsPlaying);
        Assert.Equal(0f, empty.Time);
    }
}
