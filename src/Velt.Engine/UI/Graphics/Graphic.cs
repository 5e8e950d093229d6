using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Something a canvas draws: a mesh in its rectangle's local units, with a texture, a material and a
/// colour. The mesh is rebuilt (populate step, then the mesh effects) only after
/// <see cref="MarkGeometryDirty"/>; a changed texture or material only re-batches. One graphic per object.
/// </summary>
public abstract class Graphic : Behaviour
{
    private readonly VertexBufferBuilder m_mesh = new();
    private Colour m_colour = Colour.White;
    private Material? m_material;
    private UIVertex[] m_screen = new UIVertex[4];

    [TemplateField("colour")]
    public Colour Colour
    {
        get => m_colour;
        set
        {
            if (m_colour == value)
                return;
            m_colour = value;
            MarkGeometryDirty();
        }
    }

    /// <summary>Whether pointer ray casts can hit this graphic.</summary>
    [TemplateField("rayCastTarget")]
    public bool RayCastTarget { get; set; } = true;

    /// <summary>The material it draws with; setting null goes back to <see cref="DefaultMaterial"/>.</summary>
    public Material? Material
    {
        get => m_material ?? DefaultMaterial;
        set
        {
            m_material = value;
            MarkMaterialDirty();
        }
    }

    public virtual Material DefaultMaterial => Material.Default;

    /// <summary>The texture it draws with: white unless the graphic has one.</summary>
    public virtual Texture MainTexture => Texture.White;

    /// <summary>Null too for a template's detached copy, which belongs to no object.</summary>
    public RectangleTransform? RectangleTransform => SceneObject?.Transform as RectangleTransform;

    /// <summary>The canvas it draws in, or null outside any.</summary>
    public Canvas? Canvas => RectangleTransform is { } rectangle ? UISystem.DrawingCanvasOf(rectangle) : null;

    public bool GeometryDirty { get; private set; } = true;

    /// <summary>The mesh of the last rebuild, in local units.</summary>
    public VertexBufferBuilder Mesh => m_mesh;

    internal ReadOnlySpan<UIVertex> ScreenVertices => m_screen.AsSpan(0, m_mesh.VertexCount);

    internal bool ScreenValid { get; set; }

    internal Rectangle ScreenBounds { get; private set; }

    /// <summary>The canvas that drew it last, which must redraw when it goes.</summary>
    internal Canvas? DrawnBy { get; set; }

    /// <summary>Where its mesh sits in <see cref="DrawnBy"/>'s segment, so that a new mesh of the same shape can replace it in place.</summary>
    internal DrawnRange Drawn { get; set; } = DrawnRange.None;

    internal bool PatchQueued { get; set; }

    /// <summary>Rebuild the mesh before the next draw.</summary>
    public void MarkGeometryDirty()
    {
        GeometryDirty = true;
        // Unless its canvas rebuilds anyway, a graphic drawn last frame is only patched.
        if (DrawnBy is { Dirty: false } canvas && Drawn.VertexStart >= 0 && RectangleTransform is { } rectangle
            && UISystem.DrawingCanvasOf(rectangle) == canvas)
        {
            if (!PatchQueued)
            {
                PatchQueued = true;
                canvas.Patches.Add(this);
            }
            return;
        }
        MarkCanvasDirty();
    }

    /// <summary>The texture or material changed: batches change, the mesh does not.</summary>
    public void MarkMaterialDirty() => MarkCanvasDirty();

    public void MarkDirty()
    {
        MarkGeometryDirty();
        MarkMaterialDirty();
    }

    /// <summary>
    /// A local point moved onto the nearest whole screen pixel when its canvas is pixel perfect (and
    /// not seen in perspective); otherwise the point itself.
    /// </summary>
    public Vector2 PixelAdjustPoint(Vector2 local)
    {
        if (Canvas is not { PixelPerfect: true } canvas || canvas.EffectiveCamera is { Orthographic: false } || RectangleTransform is not { } rectangle)
            return local;
        var localToScreen = rectangle.LocalToWorld * canvas.WorldToScreen;
        if (!Matrix4x4.Invert(localToScreen, out var screenToLocal))
            return local;
        var screen = Camera.Project(new Vector3(local, 0), localToScreen);
        var snapped = Vector3.Transform(new Vector3(MathF.Round(screen.X), MathF.Round(screen.Y), screen.Z), screenToLocal);
        return new Vector2(snapped.X, snapped.Y);
    }

    /// <summary>Fills the mesh in local units; the default is the rectangle in the graphic's colour.</summary>
    protected virtual void PopulateMesh(VertexBufferBuilder builder)
    {
        var r = RectangleTransform!.Rectangle;
        Colour32 colour = m_colour;
        builder.AddQuad(
            new UIVertex(new Vector3(r.X, r.Y, 0), colour, new Vector2(0, 0)),
            new UIVertex(new Vector3(r.X, r.YMax, 0), colour, new Vector2(0, 1)),
            new UIVertex(new Vector3(r.XMax, r.YMax, 0), colour, new Vector2(1, 1)),
            new UIVertex(new Vector3(r.XMax, r.Y, 0), colour, new Vector2(1, 0)));
    }

    /// <summary>Its rectangle changed; by default that rebuilds the mesh.</summary>
    protected internal virtual void OnRectangleChanged() => MarkGeometryDirty();

    protected internal override string? ProblemOn(SceneObject sceneObject) =>
        NeedsRectangle(sceneObject, GetType().Name)
        ?? (sceneObject.RectangleTransform!.Graphic is { IsDestroyed: false } other && other != this
            ? $"it already has the graphic {other.GetType().Name}, and an object holds one graphic: put the {GetType().Name} on a child object"
            : null);

    protected internal override void OnCreated()
    {
        ThrowOnProblem();
        RectangleTransform!.Graphic = this;
    }

    protected internal override void OnEnabled() => MarkDirty();

    protected internal override void OnDisabled() => MarkCanvasDirty();

    protected internal override void OnDestroyed()
    {
        if (RectangleTransform is { } rectangle && rectangle.Graphic == this)
            rectangle.Graphic = null;
    }

    /// <summary>Populates the mesh and runs the mesh effects of the object on it.</summary>
    internal void Rebuild()
    {
        GeometryDirty = false;
        ScreenValid = false;
        m_mesh.Clear();
        PopulateMesh(m_mesh);
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is MeshEffect { IsActiveAndEnabled: true } effect)
                effect.ModifyMesh(m_mesh);
    }

    /// <summary>Projects the local mesh to screen pixels and measures its bounds.</summary>
    internal void ProjectToScreen(in Matrix4x4 localToScreen)
    {
        var vertices = m_mesh.Vertices;
        if (m_screen.Length < vertices.Length)
            m_screen = new UIVertex[Math.Max(vertices.Length, m_screen.Length * 2)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < vertices.Length; i++)
        {
            var vertex = vertices[i];
            vertex.Position = Camera.Project(vertex.Position, localToScreen);
            m_screen[i] = vertex;
            var xy = new Vector2(vertex.Position.X, vertex.Position.Y);
            min = Vector2.Min(min, xy);
            max = Vector2.Max(max, xy);
        }
        ScreenBounds = vertices.Length == 0 ? default : Rectangle.FromMinMax(min, max);
        ScreenValid = true;
    }

    private void MarkCanvasDirty()
    {
        if (DrawnBy != null)
            DrawnBy.Dirty = true;
        if (RectangleTransform is { } rectangle)
            UISystem.MarkDrawingCanvasDirty(rectangle);
    }
}
