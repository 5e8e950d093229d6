using System.Numerics;
using Velt.Engine;

namespace Velt;

/// <summary>One named sprite of a <see cref="SpriteAsset"/>: where it lies on the sheet texture.</summary>
public sealed class SpriteInfor
{
    [TemplateField] public int ID;
    [TemplateField] public string name = "";
    [TemplateField] public Vector2 pivot = new(0.5f);

    /// <summary>In texture pixels, origin at the texture's lower-left.</summary>
    [TemplateField] public Rectangle rect;

    [TemplateField] public Sprite? sprite;
}
