using Raylib_cs;

namespace Velt.Engine.Desktop;

/// <summary>Sound through the window's audio device. Each frame it starts looping voices over when their sound ended.</summary>
internal sealed class RaylibAudioOutput : AudioOutput, IDisposable
{
    private readonly List<WeakReference<RaylibAudioVoice>> m_voices = [];

    public override AudioVoice CreateVoice(AudioClip clip)
    {
        var voice = new RaylibAudioVoice(clip);
        m_voices.Add(new WeakReference<RaylibAudioVoice>(voice));
        return voice;
    }

    public void Update()
    {
        for (var i = m_voices.Count - 1; i >= 0; i--)
        {
            if (m_voices[i].TryGetTarget(out var voice) && !voice.IsReleased)
                voice.KeepLooping();
            else
                m_voices.RemoveAt(i);
        }
    }

    /// <summary>Frees every voice's sound and closes the device.</summary>
    public void Dispose()
    {
        foreach (var reference in m_voices)
            if (reference.TryGetTarget(out var voice))
                voice.Dispose();
        m_voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
