using System.Collections;
using System.ComponentModel;

namespace Velt.Engine;

/// <summary>
/// Component and data asset types by their template names, their members and the list types their
/// fields hold. The build fills it: the template generator writes, into every assembly that
/// declares template types, a module initializer that adds them here, so nothing is scanned at start.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class TemplateRegistry
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Type> s_components = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> s_dataAssets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> s_conflicts = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Func<TemplateMembers>> s_describers = new();
    private static readonly Dictionary<Type, TemplateMembers> s_members = new();
    private static readonly Dictionary<Type, Func<int, IList>> s_lists = new();

    public static void AddComponent(string name, Type type) => Name(s_components, "component", name, type);

    public static void AddDataAsset(string name, Type type) => Name(s_dataAssets, "data asset", name, type);

    /// <summary>
    /// How to describe <paramref name="type"/>, called when a template first uses it, so start-up
    /// pays only for the types it reads. Two assemblies may both describe a record type that
    /// declares no fields; the first one counts.
    /// </summary>
    public static void AddMembers(Type type, Func<TemplateMembers> describe)
    {
        lock (s_gate)
            s_describers.TryAdd(type, describe);
    }

    public static void AddList(Type listType, Func<int, IList> create)
    {
        lock (s_gate)
            s_lists.TryAdd(listType, create);
    }

    /// <summary>The assemblies whose template types are registered: a new build of any of them may build templates differently.</summary>
    public static IReadOnlyList<System.Reflection.Assembly> Assemblies
    {
        get
        {
            lock (s_gate)
            {
                var assemblies = new HashSet<System.Reflection.Assembly>();
                foreach (var type in s_describers.Keys)
                    assemblies.Add(type.Assembly);
                return [.. assemblies];
            }
        }
    }

    /// <summary>The component type templates know as <paramref name="name"/>, or null.</summary>
    internal static Type? FindComponent(string name) => Find(s_components, "component", name);

    /// <summary>The data asset type of that name, or null.</summary>
    internal static Type? FindDataAsset(string name) => Find(s_dataAssets, "data asset", name);

    internal static TemplateMembers? Members(Type type)
    {
        lock (s_gate)
        {
            if (s_members.TryGetValue(type, out var members))
                return members;
            if (!s_describers.TryGetValue(type, out var describe))
                return null;
            members = describe();
            s_members.Add(type, members);
            return members;
        }
    }

    internal static Func<int, IList>? List(Type listType)
    {
        lock (s_gate)
            return s_lists.GetValueOrDefault(listType);
    }

    private static Type? Find(Dictionary<string, Type> types, string what, string name)
    {
        lock (s_gate)
        {
            if (s_conflicts.TryGetValue(what + ":" + name, out var conflict))
                throw new InvalidOperationException($"the {what} name {name} is declared by {conflict}");
            return types.GetValueOrDefault(name);
        }
    }

    private static void Name(Dictionary<string, Type> types, string what, string name, Type type)
    {
        lock (s_gate)
        {
            if (types.TryGetValue(name, out var taken))
            {
                if (taken != type)
                    s_conflicts[what + ":" + name] = $"both {taken.FullName} and {type.FullName}";
            }
            else
            {
                types.Add(name, type);
            }
        }
    }
}
