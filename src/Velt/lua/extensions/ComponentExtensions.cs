using Velt.Engine;

namespace Velt;

/// <summary>The active flag of a component's object, reachable from any component a script holds.</summary>
public static class ComponentExtensions
{
    public static void SetActive(this Component component, bool active) => component.SceneObject.SetActive(active);

    public static bool ActiveSelf(this Component component) => component.SceneObject.ActiveSelf;
}
