namespace Velt.Engine;

/// <summary>
/// Places and sizes the active children of its object (those with a rectangle transform and not
/// ignoring layout), and reports the size they need. Runs in the frame's layout phase when marked dirty.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    private readonly List<RectangleTransform> m_children = new();
    private readonly float[] m_min = new float[2];
    private readonly float[] m_preferred = new float[2];
    private readonly float[] m_flexible = new float[2];
    private Padding m_padding;
    private LayoutAlignment m_childAlignment;

    public Padding Padding { get => m_padding; set { m_padding = value; SetDirty(); } }

    [TemplateField("childAlignment")]
    public LayoutAlignment ChildAlignment { get => m_childAlignment; set { m_childAlignment = value; SetDirty(); } }

    public float MinWidth => m_min[0];

    public float PreferredWidth => m_preferred[0];

    public float FlexibleWidth => m_flexible[0];

    public float MinHeight => m_min[1];

    public float PreferredHeight => m_preferred[1];

    public float FlexibleHeight => m_flexible[1];

    protected RectangleTransform Rectangle => (RectangleTransform)Transform;

    /// <summary>The children laid out, gathered by the last <see cref="CollectChildren"/>.</summary>
    protected List<RectangleTransform> LaidOutChildren => m_children;

    /// <summary>Asks for a layout pass over this group in the next layout phase.</summary>
    public void SetDirty() => SceneObject.RectangleTransform?.MarkLayoutDirty();

    /// <summary>Computes the sizes this group reports, from its children (which are computed first).</summary>
    internal abstract void ComputeSizes();

    /// <summary>Places and sizes the children within this group's current rectangle.</summary>
    internal abstract void Arrange();

    protected internal override string? ProblemOn(SceneObject sceneObject) => NeedsRectangle(sceneObject, "layout group");

    protected internal override void OnCreated()
    {
        ThrowOnProblem();
        SceneObject.RectangleTransform!.LayoutGroup = this;
    }

    protected internal override void OnEnabled()
    {
        UISystem.LayoutGroups.Add(this);
        SetDirty();
    }

    protected internal override void OnDisabled()
    {
        UISystem.LayoutGroups.Remove(this);
        SetDirty();
    }

    protected internal override void OnDestroyed()
    {
        if (SceneObject.RectangleTransform is { } rectangle && rectangle.LayoutGroup == this)
            rectangle.LayoutGroup = null;
    }

    protected void CollectChildren()
    {
        m_children.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectangleTransform child && child.SceneObject.ActiveSelf && !LayoutSizes.Ignored(child))
                m_children.Add(child);
    }

    protected void SetSizes(Axis axis, float min, float preferred, float flexible)
    {
        var i = (int)axis;
        m_min[i] = min;
        m_preferred[i] = MathF.Max(min, preferred);
        m_flexible[i] = flexible;
    }

    /// <summary>Share of the free space before the children: 0 left or top, 0.5 centre, 1 right or bottom.</summary>
    protected float AlignmentFraction(Axis axis) =>
        axis == Axis.Horizontal ? (int)m_childAlignment % 3 * 0.5f : (int)m_childAlignment / 3 * 0.5f;

    protected float PaddingStart(Axis axis) => axis == Axis.Horizontal ? m_padding.Left : m_padding.Top;

    protected float PaddingTotal(Axis axis) => axis == Axis.Horizontal ? m_padding.Horizontal : m_padding.Vertical;

    /// <summary>Puts a child <paramref name="position"/> from the left (horizontal) or top (vertical) edge, <paramref name="size"/> long.</summary>
    protected static void Place(RectangleTransform child, Axis axis, float position, float size) =>
        child.SetInsetAndSize(axis == Axis.Horizontal ? Edge.Left : Edge.Top, position, size);

    protected static float SizeOf(RectangleTransform rectangle, Axis axis) =>
        axis == Axis.Horizontal ? rectangle.Size.X : rectangle.Size.Y;

    /// <summary>Detects children switched on or off since the last frame, which changes the layout.</summary>
    internal void CheckChildActivity()
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectangleTransform child && child.LayoutSeenActive != child.SceneObject.ActiveSelf)
            {
                child.LayoutSeenActive = child.SceneObject.ActiveSelf;
                SetDirty();
            }
    }
}
