using Raylib_cs;

namespace Velt.Engine.Desktop;

/// <summary>
/// The window's copies of engine textures: uploaded when first drawn, uploaded again when their
/// <see cref="Texture.Version"/> changes, and freed once no frame has drawn them for a while.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its copy is freed.</summary>
    private const int FramesKeptUnused = 600;

    private readonly Dictionary<Texture, Entry> m_entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> m_unused = [];

    public int Count => m_entries.Count;

    /// <summary>The window's texture id for <paramref name="texture"/>, current as of its version.</summary>
    public uint Get(Texture texture, int frame)
    {
        if (!m_entries.TryGetValue(texture, out var entry))
            entry = new Entry { Gpu = Upload(texture), Version = texture.Version };
        else if (entry.Version != texture.Version)
        {
            Update(entry.Gpu, texture);
            entry.Version = texture.Version;
        }
        entry.LastDrawnFrame = frame;
        m_entries[texture] = entry;
        return entry.Gpu.Id;
    }

    /// <summary>Frees the copies of textures not drawn for <see cref="FramesKeptUnused"/> frames.</summary>
    public void FreeUnused(int frame)
    {
        foreach (var (texture, entry) in m_entries)
            if (frame - entry.LastDrawnFrame > FramesKeptUnused)
                m_unused.Add(texture);
        foreach (var texture in m_unused)
        {
            Raylib.UnloadTexture(m_entries[texture].Gpu);
            m_entries.Remove(texture);
        }
        m_unused.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in m_entries.Values)
            Raylib.UnloadTexture(entry.Gpu);
        m_entries.Clear();
    }

    private static Texture2D Upload(Texture texture)
    {
        var gpu = RaylibImages.With(texture, Raylib.LoadTextureFromImage);
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    private static unsafe void Update(Texture2D gpu, Texture texture)
    {
        fixed (byte* pixels = texture.Pixels)
            Raylib.UpdateTexture(gpu, pixels);
    }

    private struct Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int LastDrawnFrame;
    }
}
