using System.Numerics;
using Velt.Engine;

namespace Velt.DecoderFuzzChild;

/// <summary>Answers every asset reference with an asset of the asked type, so a damaged file that still reads gets as far as being used.</summary>
internal sealed class StandInAssets(Font font) : IAssetResolver
{
    private static readonly Texture s_texture = new(4, 4, name: "stand-in");
    private readonly Sprite m_sprite = new(s_texture, new Rectangle(0, 0, 4, 4), new Vector2(0.5f));
    private readonly TextAsset m_text = new("stand-in", "text");
    private readonly AudioClip m_clip = new("stand-in", 1, 8000, new float[8]);

    public Asset? Resolve(string resourcePath, Type assetType) =>
        new Asset[] { font, s_texture, m_sprite, m_text, m_clip }.FirstOrDefault(assetType.IsInstanceOfType);
}
