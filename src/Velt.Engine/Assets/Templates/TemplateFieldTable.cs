using System.Collections.Concurrent;

namespace Velt.Engine;

/// <summary>
/// The settable members of a component, data asset or record type with those of its base types, put
/// together once per type from what the build registered; a member of a type templates cannot hold
/// fails here, naming it.
/// </summary>
internal sealed class TemplateFieldTable
{
    private static readonly ConcurrentDictionary<Type, Lazy<TemplateFieldTable>> s_tables = new();
    private readonly Func<object> m_create;

    private TemplateFieldTable(Type type, Dictionary<string, TemplateField> fields, Func<object> create)
    {
        Type = type;
        Fields = fields;
        m_create = create;
    }

    public Type Type { get; }

    public IReadOnlyDictionary<string, TemplateField> Fields { get; }

    public object Create() => m_create();

    public static TemplateFieldTable For(Type type) => s_tables.GetOrAdd(type, static t => new Lazy<TemplateFieldTable>(() => Build(t))).Value;

    private static TemplateFieldTable Build(Type type)
    {
        var own = TemplateRegistry.Members(type)
                  ?? throw new InvalidOperationException($"{type.Name} is unknown to templates: its assembly is not built with the template generator");
        var create = own.Create ?? throw new InvalidOperationException($"{type.Name} needs a constructor without parameters to be built from a template");
        var fields = new Dictionary<string, TemplateField>(StringComparer.Ordinal);
        for (var level = type; level != null && level != typeof(object); level = level.BaseType)
        {
            if (TemplateRegistry.Members(level) is not { } members)
                continue;
            foreach (var field in members.Fields)
            {
                if (!ValueReader.Supports(field.ValueType))
                    throw new InvalidOperationException($"{type.Name}.{field.MemberName} is of type {field.ValueType.Name}, which templates cannot hold");
                if (!fields.TryAdd(field.Name, field))
                    throw new InvalidOperationException($"{type.Name} declares the template field {field.Name} twice");
            }
        }
        return new TemplateFieldTable(type, fields, create);
    }
}
