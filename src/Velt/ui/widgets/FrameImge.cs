using Velt.Engine;

namespace Velt;

/// <summary>Frame-by-frame sprite animation on a UI image, at a rate in frames per second, looping or once.</summary>
[TemplateComponent]
public sealed class FrameImge : Behaviour
{
    [TemplateField] public float fps = 30f;
    [TemplateField] public bool playOnAwake;
    public Image? img;
    [TemplateField] public bool playOnce;

    private readonly List<Sprite> m_sprites = new();
    private float m_curTime;
    private int m_frameLength;
    private bool m_isPlaying;
    private int m_curIndex;

    public bool IsPlaying => m_isPlaying;

    public int CurrentIndex => m_curIndex;

    /// <summary>Frames added after <see cref="SetUp"/> play once it runs again.</summary>
    public void AddSprite(Sprite sprite) => m_sprites.Add(sprite);

    public void SetUp() => m_frameLength = m_sprites.Count;

    public void Play() => m_isPlaying = true;

    public void Pause() => m_isPlaying = false;

    public void Stop()
    {
        m_isPlaying = false;
        m_curIndex = 0;
        if (img != null && m_sprites.Count > 0)
            img.Sprite = m_sprites[0];
    }

    protected override void OnStart()
    {
        img = GetComponent<Image>();
        if (!playOnAwake)
            return;
        SetUp();
        Play();
    }

    protected override void OnFrame()
    {
        if (!m_isPlaying || m_sprites.Count == 0)
            return;
        if (img != null)
            img.Sprite = m_sprites[m_curIndex];
        if (m_curIndex >= m_frameLength)
            return;
        m_curTime += Clock.DeltaTime;
        if (m_curTime < 1f / fps)
            return;
        m_curTime = 0;
        m_curIndex++;
        if (m_curIndex < m_frameLength)
            return;
        // After the last frame the index returns to 0; a single pass keeps the last frame shown.
        m_curIndex = 0;
        if (playOnce)
            m_isPlaying = false;
    }
}
