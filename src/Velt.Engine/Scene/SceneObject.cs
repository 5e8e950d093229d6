using System.Diagnostics.CodeAnalysis;
namespace Velt.Engine;

/// <summary>A named object of the scene with a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> m_components = new();
    private bool m_activeSelf = true;

    public SceneObject(string name = "SceneObject", Transform? parent = null)
        : this(name, parent, new Transform())
    {
    }

    private SceneObject(string name, Transform? parent, Transform transform)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Transform = transform;
        transform.SceneObject = this;
        m_components.Add(Transform);
        ActiveInHierarchy = true;
        // Parent first: a refused parent must not leave a half-made object in the world.
        if (parent != null)
            Transform.SetParent(parent, false);
        World.Register(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "";

    /// <summary>The template this object was copied from, for messages; null for an object made in code.</summary>
    public ObjectTemplate? Template { get; internal set; }

    public Transform Transform { get; }

    /// <summary>The transform as a rectangle transform, or null for an object made with a plain one.</summary>
    public RectangleTransform? RectangleTransform => Transform as RectangleTransform;

    /// <summary>A scene object whose transform is a rectangle transform: what UI objects are made of. It starts at its anchors in <paramref name="parent"/>.</summary>
    public static SceneObject WithRectangle(string name = "SceneObject", Transform? parent = null)
    {
        var sceneObject = new SceneObject(name, parent, new RectangleTransform());
        // Made at the parent's origin, it would be off its anchors under a parent whose pivot is not its centre.
        sceneObject.RectangleTransform!.AnchoredPosition = System.Numerics.Vector2.Zero;
        return sceneObject;
    }

    public bool ActiveSelf => m_activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyRequested { get; set; }

    internal int WorldSlot { get; set; } = -1;

    /// <summary>Whether scene loads leave this object (and its children) alone.</summary>
    public bool SurvivesSceneLoads { get; private set; }

    public IReadOnlyList<Component> Components => m_components;

    public void SetActive(bool active)
    {
        if (m_activeSelf == active)
            return;
        m_activeSelf = active;
        World.HierarchyChanged(this);
    }

    public void KeepAcrossSceneLoads() => SurvivesSceneLoads = true;

    /// <summary>Adds a component; it is created at once and enabled when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)Add(typeof(T), static () => new T());

    /// <summary>Adds a component of a type known only at run time (a script passes its class).</summary>
    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"cannot add {type.Name} to {Name}: not a component class with a public parameterless constructor", nameof(type));
        return Add(type, () => (Component)Activator.CreateInstance(type)!);
    }

    private Component Add(Type type, Func<Component> create)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"cannot add {type.Name} to {Name}: the object is destroyed");
        var component = create();
        if (component.ProblemOn(this) is { } problem)
            throw new InvalidOperationException($"cannot add {type.Name} to {Name}: {problem}");
        component.SceneObject = this;
        Attach(component);
        return component;
    }

    /// <summary>Adds a component made and set up elsewhere (a template copy) and tells it it was created.</summary>
    internal void Attach(Component component)
    {
        m_components.Add(component);
        World.Created(component);
    }

    public T? GetComponent<T>() where T : class => GetComponent(typeof(T)) as T;

    /// <summary>The first live component that is a <paramref name="type"/> (a class or an interface), or null.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var component in m_components)
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
                return component;
        return null;
    }

    public T[] GetComponents<T>() where T : class =>
        m_components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponentInChildren<T>() is { } found)
                return found;
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy() => World.RequestDestroy(this);

    /// <summary>The first live object active in the hierarchy with this name, or null.</summary>
    public static SceneObject? Find(string name) => World.Find(o => o.Name == name);

    /// <summary>The first live object active in the hierarchy with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => World.Find(o => o.Tag == tag);

    public static SceneObject[] FindAllWithTag(string tag) => World.FindAll(o => o.Tag == tag);

    /// <summary>Every live, enabled component that is a T on objects active in the hierarchy, in the objects' creation order.</summary>
    public static T[] FindComponentsOfType<T>() where T : Behaviour =>
        World.FindAll(static o => true).SelectMany(static o => o.GetComponents<T>()).Where(static c => c.Enabled).ToArray();

    internal void RemoveComponent(Component component) => m_components.Remove(component);

    public override string ToString() => Name;
}
