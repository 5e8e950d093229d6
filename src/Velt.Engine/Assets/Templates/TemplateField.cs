namespace Velt.Engine;

/// <summary>One member a template may set: its template name, its type and a compiled setter.</summary>
internal sealed class TemplateField(string name, Type valueType, Action<object, object?> set)
{
    public string Name { get; } = name;

    public Type ValueType { get; } = valueType;

    public Action<object, object?> Set { get; } = set;
}
