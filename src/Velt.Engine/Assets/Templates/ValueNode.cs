using System.Collections;

namespace Velt.Engine;

/// <summary>
/// A field value read and checked once from a template, built anew for each instance, so that lists
/// and records are never shared between copies and references point into the copy.
/// </summary>
internal abstract class ValueNode
{
    /// <summary><paramref name="copy"/> is the instance being made; null for a detached prototype, where references stay null.</summary>
    public abstract object? Build(TemplateCopy? copy);
}

/// <summary>A value nothing can change: a number, a text, a vector, an asset.</summary>
internal sealed class ConstantNode(object? value) : ValueNode
{
    public override object? Build(TemplateCopy? copy) => value;
}

internal sealed class ListNode : ValueNode
{
    private readonly Func<int, IList> m_create;
    private readonly ValueNode[] m_items;
    private readonly bool m_isArray;

    /// <summary>Only for list types the build described (<see cref="ValueReader.Supports"/> checked that).</summary>
    public ListNode(Type listType, ValueNode[] items)
    {
        m_items = items;
        m_isArray = listType.IsArray;
        m_create = TemplateRegistry.List(listType)!;
    }

    public override object Build(TemplateCopy? copy)
    {
        var list = m_create(m_items.Length);
        for (var i = 0; i < m_items.Length; i++)
            if (m_isArray)
                list[i] = m_items[i].Build(copy);
            else
                list.Add(m_items[i].Build(copy));
        return list;
    }
}

internal sealed class RecordNode(TemplateFieldTable table, (TemplateField Field, ValueNode Value)[] values) : ValueNode
{
    public override object Build(TemplateCopy? copy)
    {
        var record = table.Create();
        foreach (var (field, value) in values)
            field.Set(record, value.Build(copy));
        return record;
    }
}

/// <summary>An object of the same template, or one of its components (index 0 is its transform).</summary>
internal sealed class ReferenceNode(int objectIndex, int componentIndex) : ValueNode
{
    public const int WholeObject = -1;

    public override object? Build(TemplateCopy? copy)
    {
        if (copy == null)
            return null;
        return componentIndex == WholeObject ? copy.Objects[objectIndex] : copy.Components[objectIndex][componentIndex];
    }
}
