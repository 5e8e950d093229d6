using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// The root of a piece of UI: everything below it with a rectangle transform is drawn in hierarchy
/// order. A root canvas fills the screen (or its camera's view); a canvas inside another one is part
/// of it unless it overrides the sorting, in which case it is drawn on its own at its sorting order.
/// </summary>
[TemplateComponent]
public sealed class Canvas : Behaviour
{
    private CanvasRenderMode m_renderMode;
    private Camera? m_camera;
    private float m_planeDistance = 100f;
    private int m_sortingOrder;
    private bool m_overrideSorting;
    private float m_scaleFactor = 1f;

    internal CanvasSegment Segment { get; } = new();

    /// <summary>Set when anything drawn by this canvas changed since its last rebuild.</summary>
    internal bool Dirty { get; set; } = true;

    /// <summary>Graphics drawn last frame whose new mesh may replace the old one in place.</summary>
    internal List<Graphic> Patches { get; } = new();

    /// <summary>Where this canvas's segment starts in <see cref="DrawList.Current"/>.</summary>
    internal int ListVertexBase { get; set; }

    /// <summary>Registration order, the last tie-breaker between canvases of one sorting order.</summary>
    internal int Serial { get; set; }

    public RectangleTransform? RectangleTransform => Transform as RectangleTransform;

    [TemplateField("renderMode")]
    public CanvasRenderMode RenderMode
    {
        get => m_renderMode;
        set => m_renderMode = value;
    }

    /// <summary>The camera of a <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas; without one it draws as an overlay.</summary>
    [TemplateField("camera")]
    public Camera? Camera
    {
        get => m_camera;
        set => m_camera = value;
    }

    /// <summary>Distance from the camera, in world units, of a camera canvas.</summary>
    [TemplateField("planeDistance")]
    public float PlaneDistance
    {
        get => m_planeDistance;
        set => m_planeDistance = value;
    }

    /// <summary>Canvases draw in increasing sorting order (cameras first by depth, then overlays).</summary>
    [TemplateField("sortingOrder")]
    public int SortingOrder
    {
        get => m_sortingOrder;
        set => m_sortingOrder = value;
    }

    /// <summary>A nested canvas with this set draws on its own at its <see cref="SortingOrder"/>.</summary>
    [TemplateField("overrideSorting")]
    public bool OverrideSorting
    {
        get => m_overrideSorting;
        set { m_overrideSorting = value; UISystem.MarkAllCanvasesDirty(); }
    }

    /// <summary>Screen pixels per canvas unit; a canvas scaler on the object sets it.</summary>
    public float ScaleFactor
    {
        get => m_scaleFactor;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a canvas scale factor is a positive number");
            m_scaleFactor = value;
        }
    }

    /// <summary>Graphics below that ask for it (texts) put their reference points on whole screen pixels.</summary>
    [TemplateField("pixelPerfect")]
    public bool PixelPerfect { get; set; }

    /// <summary>Sprite pixels per canvas unit at scale 1 (what images use for their natural size).</summary>
    [TemplateField("referencePixelsPerUnit")]
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>No enabled canvas above this one.</summary>
    public bool IsRootCanvas => ParentCanvas() == null;

    /// <summary>The outermost enabled canvas this one belongs to.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            while (root.ParentCanvas() is { } parent)
                root = parent;
            return root;
        }
    }

    /// <summary>Draws a list of its own: a root canvas, or a nested one overriding the sorting.</summary>
    internal bool DrawsOnItsOwn => m_overrideSorting || IsRootCanvas;

    /// <summary>The camera that draws this canvas (a nested canvas uses its root's); null for an overlay, whose world is the screen.</summary>
    public Camera? EffectiveCamera
    {
        get
        {
            var root = RootCanvas;
            return root.m_renderMode == CanvasRenderMode.ScreenSpaceCamera && root.m_camera is { IsActiveAndEnabled: true } camera
                ? camera
                : null;
        }
    }

    /// <summary>World to screen pixels for what this canvas draws (identity for an overlay, whose world is the screen).</summary>
    internal Matrix4x4 WorldToScreen => EffectiveCamera?.WorldToScreen ?? Matrix4x4.Identity;

    protected internal override string? ProblemOn(SceneObject sceneObject) => NeedsRectangle(sceneObject, "canvas");

    protected internal override void OnCreated()
    {
        ThrowOnProblem();
        SceneObject.RectangleTransform!.Canvas = this;
    }

    protected internal override void OnEnabled() => UISystem.AddCanvas(this);

    protected internal override void OnDisabled()
    {
        UISystem.RemoveCanvas(this);
        UISystem.MarkAllCanvasesDirty();
    }

    protected internal override void OnDestroyed()
    {
        if (RectangleTransform is { } rectangle && rectangle.Canvas == this)
            rectangle.Canvas = null;
    }

    internal Canvas? ParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t is RectangleTransform { Canvas: { IsActiveAndEnabled: true } canvas })
                return canvas;
        return null;
    }
}
