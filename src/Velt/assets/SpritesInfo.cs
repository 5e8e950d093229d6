using Velt.Engine;

/// <summary>One sprite of an atlas, under its name.</summary>
public sealed class SpritesInfo
{
    [TemplateField] public string name = "";
    [TemplateField] public Sprite? sprite;

    public SpritesInfo(string name, Sprite sprite)
    {
        this.name = name;
        this.sprite = sprite;
    }

    /// <summary>For templates, which set the fields one by one.</summary>
    private SpritesInfo()
    {
    }
}
