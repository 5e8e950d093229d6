namespace Velt.Engine;

/// <summary>A component that changes the finished mesh of the graphic on its object at every rebuild, in component order.</summary>
public abstract class MeshEffect : Behaviour
{
    /// <summary>The graphic whose mesh this effect changes, if the object has one.</summary>
    public Graphic? Graphic => SceneObject.RectangleTransform?.Graphic;

    public abstract void ModifyMesh(VertexBufferBuilder builder);

    protected internal override void OnEnabled() => Graphic?.MarkGeometryDirty();

    protected internal override void OnDisabled() => Graphic?.MarkGeometryDirty();
}
