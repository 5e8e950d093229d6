namespace Velt.Engine;

/// <summary>
/// A field or property that a template or data asset may set, under <see cref="Name"/> (the member
/// name when not given). Works on components, data assets and the records they hold.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class TemplateFieldAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}
