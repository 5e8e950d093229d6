using Velt.Engine;

namespace Velt;

/// <summary>
/// The home of every component singleton: a scene object named after the class, carrying the
/// component, under the scene object "GameApplication" (which survives scene loads, so the
/// singleton does too). Main thread only.
/// </summary>
public static class ComponentSingleton
{
    public const string RootObjectName = "GameApplication";

    /// <summary>Returns the stored instance, or creates one when it is null or its component was destroyed.</summary>
    public static T Obtain<T>(ref T? instance) where T : Component, new()
    {
        if (instance != null && !instance.IsDestroyed)
            return instance;
        var sceneObject = new SceneObject(typeof(T).Name);
        instance = sceneObject.AddComponent<T>();
        var root = SceneObject.Find(RootObjectName);
        if (root != null)
            sceneObject.Transform.SetParent(root.Transform, false);
        return instance;
    }
}
