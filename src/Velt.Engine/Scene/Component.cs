namespace Velt.Engine;

/// <summary>A part of a scene object. Created with the object, destroyed with it or on its own.</summary>
public abstract class Component
{
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>True once the destruction has taken effect (at the end of the frame it was asked for).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyRequested { get; set; }

    /// <summary>
    /// What keeps this component off <paramref name="sceneObject"/> (such as a second graphic), or null
    /// when it may go there. <see cref="SceneObject.AddComponent(Type)"/> refuses with it before the
    /// component is told it exists.
    /// </summary>
    protected internal virtual string? ProblemOn(SceneObject sceneObject) => null;

    /// <summary>The problem of a component that lives on a rectangle transform, on an object made without one.</summary>
    private protected static string? NeedsRectangle(SceneObject sceneObject, string what) =>
        sceneObject.RectangleTransform == null
            ? $"a {what} needs an object made with a rectangle transform (SceneObject.WithRectangle)"
            : null;

    /// <summary>For <see cref="OnCreated"/> of a component made where <see cref="ProblemOn"/> was not asked (a template copy).</summary>
    private protected void ThrowOnProblem()
    {
        if (ProblemOn(SceneObject) is { } problem)
            throw new InvalidOperationException($"{SceneObject.Name}: {problem}");
    }

    /// <summary>Runs when the component is added to its object, active or not.</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Runs once, when the destruction takes effect.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => World.RequestDestroy(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}
