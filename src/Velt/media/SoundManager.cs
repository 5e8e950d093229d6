using Velt.Engine;

namespace Velt;

/// <summary>
/// Plays the game's sound effects, each on a scene object of its own attached to its emitter (a
/// one-shot effect's object goes when its clip has run, in unscaled time), and background music on
/// one shared player. Clips load by name through <see cref="AssetsUtils.LoadAudioClip"/>. Main thread only.
/// </summary>
public sealed class SoundManager : Behaviour
{
    private static SoundManager? s_instace;

    /// <summary>Music volume kept for scripts; the manager does not apply it.</summary>
    public float bgVolume = 1f;

    /// <summary>Effect volume kept for scripts; the manager does not apply it.</summary>
    public float audioVolume = 1f;

    /// <summary>The background music player; null until the first <see cref="PlayBackground"/>.</summary>
    public AudioPlayer? m_bgAudioSource;

    private long m_effectPlayId;

    /// <summary>Clip names that did not load, so a missing clip is reported once, not on every click.</summary>
    private readonly HashSet<string> m_missingClips = new(StringComparer.Ordinal);

    public static SoundManager Instance => ComponentSingleton.Obtain(ref s_instace);

    /// <summary>Plays an effect at and attached to <paramref name="emitter"/>; null, playing nothing, for an empty name or a clip that does not load.</summary>
    public AudioPlayer? Play(string? name, Transform emitter, float volume = 1f, float pitch = 1f, bool bLoop = false)
    {
        ArgumentNullException.ThrowIfNull(emitter);
        if (string.IsNullOrEmpty(name))
            return null;
        var clip = LoadClip(name);
        if (clip == null)
            return null;
        var effect = new SceneObject(string.Format("Effect: {0}_{1}", clip.Name, m_effectPlayId));
        effect.Transform.Position = emitter.Position;
        effect.Transform.SetParent(emitter, keepWorld: true);
        var player = effect.AddComponent<AudioPlayer>();
        player.Clip = clip;
        player.Volume = volume;
        player.Pitch = pitch;
        player.Loop = bLoop;
        player.Play();
        if (!bLoop)
            new Timer(() => RemoveEffect(effect), clip.Length, 0, unscaled: true).Start();
        m_effectPlayId++;
        return player;
    }

    /// <summary>Plays music on the shared player, replacing what plays; a clip that does not load leaves the player silent.</summary>
    public AudioPlayer PlayBackground(string? name, float volume = 1f, float pitch = 1f, bool bLoop = true)
    {
        if (m_bgAudioSource == null || m_bgAudioSource.IsDestroyed)
        {
            var music = new SceneObject("BgAudio");
            music.Transform.SetParent(Transform, keepWorld: false);
            m_bgAudioSource = music.AddComponent<AudioPlayer>();
        }
        m_bgAudioSource.Clip = string.IsNullOrEmpty(name) ? null : LoadClip(name);
        m_bgAudioSource.Volume = volume;
        m_bgAudioSource.Pitch = pitch;
        m_bgAudioSource.Loop = bLoop;
        m_bgAudioSource.Play();
        return m_bgAudioSource;
    }

    public void StopBackground() => m_bgAudioSource?.Stop();

    private AudioClip? LoadClip(string name)
    {
        if (m_missingClips.Contains(name))
            return null;
        var clip = AssetsUtils.LoadAudioClip(name);
        if (clip != null)
            return clip;
        m_missingClips.Add(name);
        Log.Warning($"SoundManager: no audio clip {name}; it plays nothing");
        return null;
    }

    /// <summary>The emitter may have been destroyed with its children first; then there is nothing left to remove.</summary>
    private static void RemoveEffect(SceneObject effect)
    {
        if (!effect.IsDestroyed)
            effect.Destroy();
    }
}
