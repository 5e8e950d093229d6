using System.ComponentModel;

namespace Velt;

/// <summary>
/// The static methods the platform may call, by class and method name. The build fills it: the
/// platform target generator writes, into every assembly built on the framework, a module initializer that
/// adds each class with a static method taking one string map, and says why each of its other
/// static methods cannot be called, so a platform call finds its target without reflection.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class NativeTargets
{
    /// <summary>A method of a target class: its call, or why it cannot be called with one string map.</summary>
    internal sealed record Target(Action<Dictionary<string, string>>? Call, string? Problem);

    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Dictionary<string, Target>> s_classes = new(StringComparer.Ordinal);

    public static void Add(string className, string methodName, Action<Dictionary<string, string>> call) => Put(className, methodName, new Target(call, null));

    public static void Refuse(string className, string methodName, string problem) => Put(className, methodName, new Target(null, problem));

    /// <summary>The methods of the class of that namespace-qualified name, or null when it has none the platform could call.</summary>
    internal static IReadOnlyDictionary<string, Target>? Class(string className)
    {
        lock (s_gate)
            return s_classes.GetValueOrDefault(className);
    }

    private static void Put(string className, string methodName, Target target)
    {
        lock (s_gate)
        {
            if (!s_classes.TryGetValue(className, out var methods))
                s_classes.Add(className, methods = new Dictionary<string, Target>(StringComparer.Ordinal));
            methods[methodName] = target;
        }
    }
}
