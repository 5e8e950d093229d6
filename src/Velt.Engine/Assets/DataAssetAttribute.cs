namespace Velt.Engine;

/// <summary>Names a data asset type (the class name when not given) for the "type" of its JSON form.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DataAssetAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}
