namespace Velt.Engine;

/// <summary>How graphics are drawn; graphics with the same texture and material share a batch.</summary>
public sealed class Material
{
    public Material(string name, MaterialEffect effect = MaterialEffect.Normal)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Effect = effect;
    }

    /// <summary>What every graphic draws with unless given another.</summary>
    public static Material Default { get; } = new("Default");

    /// <summary>Draws in shades of grey (what greyed-out controls use).</summary>
    public static Material Grey { get; } = new("Grey", MaterialEffect.Grey);

    public string Name { get; }

    public MaterialEffect Effect { get; }

    public override string ToString() => Name;
}
