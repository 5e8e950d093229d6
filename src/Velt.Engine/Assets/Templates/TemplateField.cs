namespace Velt.Engine;

/// <summary>
/// One member a template may set: its template name, its member name, its type and a setter written
/// by the build, so setting it needs neither reflection nor code made at run time.
/// </summary>
public sealed class TemplateField(string name, string memberName, Type valueType, Action<object, object?> set)
{
    public string Name { get; } = name;

    public string MemberName { get; } = memberName;

    public Type ValueType { get; } = valueType;

    public Action<object, object?> Set { get; } = set;
}
