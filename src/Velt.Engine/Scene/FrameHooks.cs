/*
 * Works out which of OnFrame, OnLateFrame and OnFixedStep a behaviour type overrides, by
 * reflection on first request and from a static dictionary afterwards, so that World.Enroll adds a
 * behaviour to matching lists only.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Velt.Engine;

/// <summary>
/// Which per-frame notifications a behaviour type overrides, looked up once per type (behaviour types
/// keep their methods through trimming for this).
/// </summary>
internal readonly record struct FrameHooks(bool Frame, bool LateFrame, bool FixedStep)
{
    public const DynamicallyAccessedMemberTypes Looked = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly Dictionary<Type, FrameHooks> s_byType = new();

    public static FrameHooks Of([DynamicallyAccessedMembers(Looked)] Type type)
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

    /// <summary>
    /// Reflection returns the most derived version, so a declaring type other than Behaviour means
    /// an override somewhere in the chain, inherited ones included. A type overriding just OnFrame
    /// yields (true, false, false).
    /// </summary>
    private static bool Overrides([DynamicallyAccessedMembers(Looked)] Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!
            .DeclaringType != typeof(Behaviour);
}
