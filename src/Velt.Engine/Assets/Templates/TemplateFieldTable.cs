using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Velt.Engine;

/// <summary>
/// The settable members of a component, data asset or record type, found once per type; creating
/// an instance and setting a member go through compiled delegates, so instantiating needs no reflection.
/// </summary>
internal sealed class TemplateFieldTable
{
    private static readonly ConcurrentDictionary<Type, Lazy<TemplateFieldTable>> s_tables = new();

    private TemplateFieldTable(Type type, Dictionary<string, TemplateField> fields, Func<object> create)
    {
        Type = type;
        Fields = fields;
        Create = create;
    }

    public Type Type { get; }

    public IReadOnlyDictionary<string, TemplateField> Fields { get; }

    public Func<object> Create { get; }

    /// <summary>The table of <paramref name="type"/>; a member of a type templates cannot hold fails here, naming it.</summary>
    public static TemplateFieldTable For(Type type) => s_tables.GetOrAdd(type, static t => new Lazy<TemplateFieldTable>(() => Build(t))).Value;

    private static TemplateFieldTable Build(Type type)
    {
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                          ?? throw new InvalidOperationException($"{type.Name} needs a constructor without parameters to be built from a template");
        var create = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(constructor), typeof(object))).Compile();
        var fields = new Dictionary<string, TemplateField>(StringComparer.Ordinal);
        for (var level = type; level != null && level != typeof(object); level = level.BaseType)
            foreach (var member in level.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (member.GetCustomAttribute<TemplateFieldAttribute>() is not { } declared)
                    continue;
                var field = Describe(type, member, declared.Name ?? member.Name);
                if (!fields.TryAdd(field.Name, field))
                    throw new InvalidOperationException($"{type.Name} declares the template field {field.Name} twice");
            }
        return new TemplateFieldTable(type, fields, create);
    }

    private static TemplateField Describe(Type owner, MemberInfo member, string name)
    {
        var valueType = member switch
        {
            FieldInfo { IsInitOnly: false, IsStatic: false } f => f.FieldType,
            PropertyInfo { CanWrite: true } p when p.GetIndexParameters().Length == 0 => p.PropertyType,
            _ => throw new InvalidOperationException($"{owner.Name}.{member.Name} is marked as a template field but cannot be set"),
        };
        if (!ValueReader.Supports(valueType))
            throw new InvalidOperationException($"{owner.Name}.{member.Name} is of type {valueType.Name}, which templates cannot hold");
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var assign = Expression.Assign(
            Expression.MakeMemberAccess(Expression.Convert(target, member.DeclaringType!), member),
            Expression.Convert(value, valueType));
        var set = Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
        return new TemplateField(name, valueType, set);
    }
}
