/*
 * Plays a short tone through a window's sound output: on whatever device the machine has, in a
 * loop, and on an ALSA device that discards its input. The tests read Window, take voices from the
 * current Audio.Output and run frames so that time passes. The exact type of that output tells the
 * cases apart: plain AudioOutput is headless sound, another type means a device was opened.
 */
namespace Velt.Engine.Desktop.Tests;

public sealed class WindowAudioTests : WindowTest
{
    /// <summary>A quiet 440 Hz tone of a tenth of a second, in stereo.</summary>
    private static readonly AudioClip s_tone = Tone(0.1f);

    protected override WindowSettings Settings => base.Settings with { Sound = true };

    [SkippableFact]
    public void A_window_plays_through_its_device_or_says_once_that_there_is_none_and_keeps_time()
    {
        // Capturing starts before Window is read, so that a warning logged while the window opens
        // is counted.
        using var log = LogCapture.Begin();
        var window = Window;
        var warnings = log.Lines(LogLevel.Warning);
        var device = Audio.Output.GetType() != typeof(AudioOutput);
        Assert.True(device ? warnings.Count == 0 : warnings.Count == 1, string.Join("\n", warnings));

        var voice = Audio.Output.CreateVoice(s_tone);
        voice.Volume = 0.2f;
        voice.Pitch = 1.5f;
        voice.Play();
        window.RunFrame();
        Assert.True(voice.IsPlaying);
        voice.Stop();
        Assert.False(voice.IsPlaying);
        voice.Dispose();
    }

    [SkippableFact]
    public void A_looping_voice_plays_on_past_its_clips_end_and_closing_the_window_leaves_headless_sound()
    {
        var window = Window;
        using var voice = Audio.Output.CreateVoice(s_tone);
        voice.Loop = true;
        voice.Play();
        var start = Clock.UnscaledTime;
        while (Clock.UnscaledTime - start < 3 * s_tone.Length)
            window.RunFrame();
        Assert.True(voice.IsPlaying);
        Assert.InRange(voice.Time, 0f, s_tone.Length);

        // The voice outlives the window here: its using declaration disposes it only at the end of
        // the method.
        window.Dispose();
        Assert.Equal(typeof(AudioOutput), Audio.Output.GetType());
    }

    [SkippableFact]
    public void On_a_device_that_discards_sound_voices_play_loop_and_stop_through_it()
    {
        var config = Path.Combine(Path.GetTempPath(), $"velt-alsa-{Environment.ProcessId}.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type null }\n");
        var before = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        // This must come before Window is read, and must reach the native environment: on Unix,
        // native libraries do not see changes made with Environment.SetEnvironmentVariable.
        NativeEnvironment.Set("ALSA_CONFIG_PATH", config);
        try
        {
            using var log = LogCapture.Begin();
            var window = Window;
            Assert.Empty(log.Lines(LogLevel.Warning));
            Assert.NotEqual(typeof(AudioOutput), Audio.Output.GetType());

            using var voice = Audio.Output.CreateVoice(s_tone);
            voice.Loop = true;
            voice.Volume = 0.5f;
            voice.Play();
            var start = Clock.UnscaledTime;
            while (Clock.UnscaledTime - start < 3 * s_tone.Length)
                window.RunFrame();
            Assert.True(voice.IsPlaying);
            voice.Stop();
            Assert.False(voice.IsPlaying);
        }
        finally
        {
            NativeEnvironment.Set("ALSA_CONFIG_PATH", before);
            File.Delete(config);
        }
    }

    private static AudioClip Tone(float seconds)
    {
        const int rate = 22050;
        var frames = (int)(seconds * rate);
        var samples = new float[frames * 2];
        // Both channels of frame i get the same value, at 2i and 2i + 1. A tenth of a second gives
        // 2205 frames, which hold 44 whole waves, so the tone repeats without a jump.
        for (var i = 0; i < frames; i++)
            samples[2 * i] = samples[2 * i + 1] = 0.1f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        return new AudioClip("tone", 2, rate, samples);
    }
}
