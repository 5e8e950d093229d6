namespace Velt.Engine;

/// <summary>
/// What the build found on one type for templates: how to make it (null when it is abstract or has
/// no constructor without parameters) and the template fields it declares itself; fields of base
/// types come from their own entries.
/// </summary>
public sealed class TemplateMembers(Type type, Func<object>? create, params TemplateField[] fields)
{
    public Type Type { get; } = type;

    public Func<object>? Create { get; } = create;

    public IReadOnlyList<TemplateField> Fields { get; } = fields;
}
