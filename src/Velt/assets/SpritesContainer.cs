using Velt.Engine;

/// <summary>
/// The sprite list of an atlas template. <see cref="Setup"/> turns the list into a table by name;
/// the template is read without being instantiated, so only this table is ever used.
/// </summary>
[TemplateComponent]
public sealed class SpritesContainer : Component
{
    public bool hasSetUp;

    [TemplateField] public List<SpritesInfo> spriteList = new();

    private Dictionary<string, Sprite?> m_infoDic = new(StringComparer.Ordinal);

    /// <summary>Fills the table from <see cref="spriteList"/>; a name listed twice is refused and leaves the table as it was.</summary>
    public SpritesContainer Setup()
    {
        var table = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        foreach (var info in spriteList)
            if (!table.TryAdd(info.name, info.sprite))
                throw new InvalidOperationException($"the atlas lists the sprite {info.name} twice; sprite names must be unique");
        m_infoDic = table;
        hasSetUp = true;
        return this;
    }

    public Sprite? GetSpriteByName(string name) => m_infoDic.GetValueOrDefault(name);

    public void Clear()
    {
        m_infoDic.Clear();
        hasSetUp = false;
    }
}
