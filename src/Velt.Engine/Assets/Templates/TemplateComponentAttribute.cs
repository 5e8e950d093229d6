namespace Velt.Engine;

/// <summary>
/// Lets object templates add this component by <see cref="Name"/> (the class name when not given).
/// Only members marked <see cref="TemplateFieldAttribute"/> can be set from a template.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TemplateComponentAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}
