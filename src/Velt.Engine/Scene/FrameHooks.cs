using System.Reflection;

namespace Velt.Engine;

/// <summary>Which per-frame notifications a behaviour type overrides, looked up once per type.</summary>
internal readonly record struct FrameHooks(bool Frame, bool LateFrame, bool FixedStep)
{
    private static readonly Dictionary<Type, FrameHooks> s_byType = new();

    public static FrameHooks Of(Type type)
    {
        if (!s_byType.TryGetValue(type, out var hooks))
        {
            hooks = new FrameHooks(
                Overrides(type, nameof(Behaviour.OnFrame)),
                Overrides(type, nameof(Behaviour.OnLateFrame)),
                Overrides(type, nameof(Behaviour.OnFixedStep)));
            s_byType[type] = hooks;
        }
        return hooks;
    }

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!
            .DeclaringType != typeof(Behaviour);
}
