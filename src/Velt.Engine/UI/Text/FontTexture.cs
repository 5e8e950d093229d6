using System.Runtime.CompilerServices;

namespace Velt.Engine;

/// <summary>
/// A font's atlas as the texture its text draws with. Glyphs added to the atlas update the texture's
/// pixels in place (the glyphs already there keep their coordinates); a rebuilt atlas gets a new
/// texture, so meshes made before the rebuild keep drawing from the pixels their coordinates were
/// taken from until their text is generated again. Main thread only.
/// </summary>
internal sealed class FontTexture
{
    private static readonly ConditionalWeakTable<Font, FontTexture> s_textures = new();

    private Texture m_texture;
    private int m_atlasVersion;
    private bool m_rebuilt;

    static FontTexture() => Font.AtlasRebuilt += static font =>
    {
        if (s_textures.TryGetValue(font, out var texture))
            texture.m_rebuilt = true;
    };

    private FontTexture(Font font)
    {
        m_texture = Copy(font);
        m_atlasVersion = font.Atlas.Version;
    }

    /// <summary>The texture of the atlas as it is now.</summary>
    public static Texture Of(Font font)
    {
        if (!s_textures.TryGetValue(font, out var entry))
        {
            entry = new FontTexture(font);
            s_textures.Add(font, entry);
            return entry.m_texture;
        }
        var atlas = font.Atlas;
        if (entry.m_rebuilt || entry.m_texture.Width != atlas.Width || entry.m_texture.Height != atlas.Height)
            entry.m_texture = Copy(font);
        else if (entry.m_atlasVersion != atlas.Version)
            entry.m_texture.SetPixels(atlas.ToRgba());
        entry.m_rebuilt = false;
        entry.m_atlasVersion = atlas.Version;
        return entry.m_texture;
    }

    private static Texture Copy(Font font) => new(font.Atlas.Width, font.Atlas.Height, font.Atlas.ToRgba(), $"{font.Name} atlas");
}
