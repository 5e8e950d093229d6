namespace Velt.Engine;

/// <summary>A type known to templates by name; its field table is put together when first needed.</summary>
internal sealed class TemplateType(string name, Type type)
{
    public string Name { get; } = name;

    public Type Type { get; } = type;

    public TemplateFieldTable Fields => TemplateFieldTable.For(Type);
}
