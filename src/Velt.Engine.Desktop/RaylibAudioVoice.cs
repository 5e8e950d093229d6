using Raylib_cs;

namespace Velt.Engine.Desktop;

/// <summary>A clip loaded into the audio device as one sound, played, stopped and tuned with the voice.</summary>
internal sealed class RaylibAudioVoice : AudioVoice
{
    private Sound m_sound;

    public unsafe RaylibAudioVoice(AudioClip clip) : base(clip)
    {
        fixed (float* samples = clip.Data.Span)
        {
            var wave = new Wave
            {
                // The first field counts frames (samples of each channel), whatever its name.
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            m_sound = Raylib.LoadSoundFromWave(wave);
        }
    }

    public bool IsReleased { get; private set; }

    /// <summary>A looping voice whose sound ran out plays it again.</summary>
    public void KeepLooping()
    {
        if (Loop && IsPlaying && !Raylib.IsSoundPlaying(m_sound))
            Raylib.PlaySound(m_sound);
    }

    protected override void OnPlay()
    {
        if (!IsReleased)
            Raylib.PlaySound(m_sound);
    }

    protected override void OnStop()
    {
        if (!IsReleased)
            Raylib.StopSound(m_sound);
    }

    protected override void OnVolumeChanged()
    {
        if (!IsReleased)
            Raylib.SetSoundVolume(m_sound, Volume);
    }

    protected override void OnPitchChanged()
    {
        if (!IsReleased)
            Raylib.SetSoundPitch(m_sound, Pitch);
    }

    protected override void Release()
    {
        if (IsReleased)
            return;
        Raylib.UnloadSound(m_sound);
        IsReleased = true;
    }
}
