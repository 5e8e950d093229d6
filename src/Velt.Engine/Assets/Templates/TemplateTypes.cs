using System.Reflection;

namespace Velt.Engine;

/// <summary>A type known to templates by name; its field table is built when first needed.</summary>
internal sealed class TemplateType(string name, Type type)
{
    public string Name { get; } = name;

    public Type Type { get; } = type;

    public TemplateFieldTable Fields => TemplateFieldTable.For(Type);
}

/// <summary>
/// Component and data asset types by their template names, gathered once from the engine and every
/// assembly that builds on it (assemblies loaded later are added as they load).
/// </summary>
internal static class TemplateTypes
{
    private static readonly object s_gate = new();
    private static readonly HashSet<Assembly> s_scanned = new();
    private static readonly Dictionary<string, TemplateType> s_components = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, TemplateType> s_dataAssets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> s_conflicts = new(StringComparer.Ordinal);

    static TemplateTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) => Scan(e.LoadedAssembly);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            Scan(assembly);
    }

    /// <summary>The component type templates know as <paramref name="name"/>, or null.</summary>
    public static TemplateType? FindComponent(string name) => Find(s_components, "component", name);

    /// <summary>The data asset type of that name, or null.</summary>
    public static TemplateType? FindDataAsset(string name) => Find(s_dataAssets, "data asset", name);

    /// <summary>The template name of a component type, or null when templates cannot add it.</summary>
    public static string? ComponentName(Type type) => type.GetCustomAttribute<TemplateComponentAttribute>(false) is { } declared ? declared.Name ?? type.Name : null;

    private static TemplateType? Find(Dictionary<string, TemplateType> types, string what, string name)
    {
        lock (s_gate)
        {
            if (s_conflicts.TryGetValue(what + ":" + name, out var conflict))
                throw new InvalidOperationException($"the {what} name {name} is declared by {conflict}");
            return types.GetValueOrDefault(name);
        }
    }

    private static void Scan(Assembly assembly)
    {
        var engine = typeof(Component).Assembly;
        if (assembly.IsDynamic || assembly != engine && assembly.GetReferencedAssemblies().All(r => r.Name != engine.GetName().Name))
            return;
        lock (s_gate)
        {
            if (!s_scanned.Add(assembly))
                return;
            foreach (var type in TypesOf(assembly))
            {
                if (type.IsAbstract)
                    continue;
                if (typeof(Component).IsAssignableFrom(type) && ComponentName(type) is { } component)
                    Add(s_components, "component", component, type);
                else if (typeof(DataAsset).IsAssignableFrom(type) && type.GetCustomAttribute<DataAssetAttribute>(false) is { } data)
                    Add(s_dataAssets, "data asset", data.Name ?? type.Name, type);
            }
        }
    }

    private static void Add(Dictionary<string, TemplateType> types, string what, string name, Type type)
    {
        if (types.TryGetValue(name, out var taken))
            s_conflicts[what + ":" + name] = $"both {taken.Type.FullName} and {type.FullName}";
        else
            types.Add(name, new TemplateType(name, type));
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
