namespace Velt.Engine;

/// <summary>
/// One clip ready to play. Its time follows the engine's unscaled time times <see cref="Pitch"/>, so
/// it reads the same with a sound device as without one. A device's voice overrides the hooks.
/// </summary>
public class AudioVoice : IDisposable
{
    private float m_volume = 1f;
    private float m_pitch = 1f;
    private bool m_playing;
    private float m_clipTimeAtMark;
    private float m_unscaledTimeAtMark;

    public AudioVoice(AudioClip clip)
    {
        Clip = clip ?? throw new ArgumentNullException(nameof(clip));
    }

    public AudioClip Clip { get; }

    /// <summary>0 (silent) to 1.</summary>
    public float Volume
    {
        get => m_volume;
        set
        {
            m_volume = Math.Clamp(value, 0f, 1f);
            OnVolumeChanged();
        }
    }

    /// <summary>Speed factor; 2 plays an octave higher in half the time.</summary>
    public float Pitch
    {
        get => m_pitch;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"voice of {Clip.Name}: the pitch must be above 0");
            m_clipTimeAtMark = ClipTime();
            m_unscaledTimeAtMark = Clock.UnscaledTime;
            m_pitch = value;
            OnPitchChanged();
        }
    }

    /// <summary>Whether the clip starts over when it ends.</summary>
    public bool Loop { get; set; }

    public bool IsPlaying => m_playing && (Loop ? Clip.Length > 0 : ClipTime() < Clip.Length);

    /// <summary>Seconds into the clip; 0 when not playing.</summary>
    public float Time
    {
        get
        {
            if (!IsPlaying)
                return 0f;
            var time = ClipTime();
            return Loop ? time % Clip.Length : time;
        }
    }

    /// <summary>Plays from the start (again, when playing).</summary>
    public void Play()
    {
        m_playing = true;
        m_clipTimeAtMark = 0f;
        m_unscaledTimeAtMark = Clock.UnscaledTime;
        OnPlay();
    }

    public void Stop()
    {
        m_playing = false;
        OnStop();
    }

    public void Dispose()
    {
        Stop();
        Release();
        GC.SuppressFinalize(this);
    }

    protected virtual void OnPlay()
    {
    }

    protected virtual void OnStop()
    {
    }

    protected virtual void OnVolumeChanged()
    {
    }

    protected virtual void OnPitchChanged()
    {
    }

    /// <summary>Frees what the device holds for this voice.</summary>
    protected virtual void Release()
    {
    }

    private float ClipTime() => m_clipTimeAtMark + (Clock.UnscaledTime - m_unscaledTimeAtMark) * m_pitch;
}
