namespace Velt.Engine;

/// <summary>
/// Plays a clip from a scene object through <see cref="Audio.Output"/>. Its settings are kept on the
/// player and handed to the voice it makes for the clip, so they may be set before there is one.
/// Disabling or destroying the player stops it.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
    private AudioClip? m_clip;
    private AudioVoice? m_voice;
    private AudioOutput? m_voiceOutput;
    private float m_volume = 1f;
    private float m_pitch = 1f;
    private bool m_loop;

    /// <summary>Changing the clip stops what plays.</summary>
    public AudioClip? Clip
    {
        get => m_clip;
        set
        {
            if (ReferenceEquals(value, m_clip))
                return;
            ReleaseVoice();
            m_clip = value;
        }
    }

    /// <summary>0 (silent) to 1.</summary>
    public float Volume
    {
        get => m_volume;
        set
        {
            m_volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (m_voice != null)
                m_voice.Volume = m_volume;
        }
    }

    /// <summary>Speed factor, above 0; 2 plays an octave higher in half the time.</summary>
    public float Pitch
    {
        get => m_pitch;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the pitch must be above 0");
            m_pitch = value;
            if (m_voice != null)
                m_voice.Pitch = value;
        }
    }

    /// <summary>Whether the clip starts over when it ends.</summary>
    public bool Loop
    {
        get => m_loop;
        set
        {
            m_loop = value;
            if (m_voice != null)
                m_voice.Loop = value;
        }
    }

    /// <summary>Plays the clip when the player starts, before its first frame.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>False once a clip that does not loop has run its length (unscaled time times the pitch).</summary>
    public bool IsPlaying => m_voice is { IsPlaying: true };

    /// <summary>Seconds into the clip; 0 when not playing.</summary>
    public float Time => m_voice?.Time ?? 0f;

    /// <summary>Plays the clip from its start, again when it plays. Without a clip nothing is heard.</summary>
    public void Play()
    {
        if (m_clip == null)
            return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"{this} cannot play {m_clip.Name}: the player is disabled, its object inactive or destroyed");
            return;
        }
        VoiceForOutput().Play();
    }

    public void Stop() => m_voice?.Stop();

    protected internal override void OnStart()
    {
        if (PlayOnStart)
            Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => ReleaseVoice();

    /// <summary>The voice comes from the output in use now: a window opened or closed since the last play swaps it.</summary>
    private AudioVoice VoiceForOutput()
    {
        if (m_voice != null && m_voiceOutput == Audio.Output)
            return m_voice;
        ReleaseVoice();
        m_voiceOutput = Audio.Output;
        m_voice = m_voiceOutput.CreateVoice(m_clip!);
        m_voice.Volume = m_volume;
        m_voice.Pitch = m_pitch;
        m_voice.Loop = m_loop;
        return m_voice;
    }

    private void ReleaseVoice()
    {
        m_voice?.Dispose();
        m_voice = null;
        m_voiceOutput = null;
    }
}
