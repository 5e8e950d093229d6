namespace Velt.Engine;

/// <summary>A part of a scene object. Created with the object, destroyed with it or on its own.</summary>
public abstract class Component
{
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>True once the destruction has taken effect (at the end of the frame it was asked for).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyRequested { get; set; }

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
