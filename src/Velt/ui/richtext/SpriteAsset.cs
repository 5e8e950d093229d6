using Velt.Engine;

namespace Velt;

/// <summary>
/// A sprite sheet for inline images: one texture and its named rectangles, in sheet order. The first
/// sprite stands in for any name that is not found. <c>velt pack</c> makes one from a sprite pack.
/// </summary>
[DataAsset]
public sealed class SpriteAsset : DataAsset
{
    [TemplateField] public Texture? texSource;
    [TemplateField] public List<SpriteInfor> listSpriteInfor = new();

    /// <summary>The rectangle of the last sprite named <paramref name="spriteName"/>, else of the first; null on an empty sheet.</summary>
    internal Rectangle? RectangleOf(string spriteName)
    {
        if (listSpriteInfor.Count == 0)
            return null;
        var found = listSpriteInfor[0].rect;
        foreach (var sprite in listSpriteInfor)
            if (sprite.name == spriteName)
                found = sprite.rect;
        return found;
    }

    internal bool Holds(string spriteName) => listSpriteInfor.Exists(s => s.name == spriteName);
}
