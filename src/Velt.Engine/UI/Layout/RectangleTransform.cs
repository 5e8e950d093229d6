using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle. The anchors are fractions of the
/// parent's rectangle; the rectangle's size is the anchors' span plus <see cref="SizeDelta"/>; its
/// <see cref="Pivot"/> (a fraction of its own size) sits at the anchor point plus <see cref="AnchoredPosition"/>.
/// A parent without a rectangle counts as an empty rectangle at its origin. Changes are applied at once
/// and reach the children whose rectangles depend on them.
/// </summary>
public sealed class RectangleTransform : Transform
{
    private Vector2 m_anchorMin = new(0.5f);
    private Vector2 m_anchorMax = new(0.5f);
    private Vector2 m_pivot = new(0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100f);
    private Rectangle m_rectangle = new(-50f, -50f, 100f, 100f);
    private bool m_placing;
    private Transform? m_knownParent;

    internal RectangleTransform()
    {
    }

    // The UI components of this object, so that the frame's walk over the UI need not search for them.
    internal Canvas? Canvas { get; set; }
    internal CanvasGroup? Group { get; set; }
    internal Graphic? Graphic { get; set; }
    internal Mask? Mask { get; set; }
    internal LayoutGroup? LayoutGroup { get; set; }
    internal ContentSizeFitter? SizeFitter { get; set; }
    internal LayoutElement? LayoutElement { get; set; }

    internal bool LayoutQueued { get; set; }
    internal bool LayoutSeenActive { get; set; } = true;

    /// <summary>Set when this rectangle or one above it moved since its screen matrix was last computed.</summary>
    internal bool ScreenDirty { get; set; } = true;

    /// <summary>Local units to screen pixels, valid while <see cref="ScreenDirty"/> is false.</summary>
    internal Matrix4x4 ScreenMatrix;

    public Vector2 AnchorMin
    {
        get => m_anchorMin;
        set { m_anchorMin = value; Place(); }
    }

    public Vector2 AnchorMax
    {
        get => m_anchorMax;
        set { m_anchorMax = value; Place(); }
    }

    /// <summary>The fixed point of the rectangle, as a fraction of its size (0, 0 = lower-left).</summary>
    public Vector2 Pivot
    {
        get => m_pivot;
        set { m_pivot = value; Place(); }
    }

    /// <summary>The pivot's offset from the anchor point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => m_anchoredPosition;
        set { m_anchoredPosition = value; Place(); }
    }

    /// <summary>The size beyond the span of the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => m_sizeDelta;
        set { m_sizeDelta = value; Place(); }
    }

    /// <summary>The computed rectangle in local units, relative to the pivot.</summary>
    public Rectangle Rectangle => m_rectangle;

    public Vector2 Size => m_rectangle.Size;

    /// <summary>Sets the size the anchors leave as it is, by changing <see cref="SizeDelta"/>.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentRectangle().Size * (m_anchorMax - m_anchorMin);

    public void SetSize(Axis axis, float size)
    {
        var current = Size;
        SetSize(axis == Axis.Horizontal ? current with { X = size } : current with { Y = size });
    }

    /// <summary>
    /// Anchors one edge of the rectangle to the same edge of the parent, <paramref name="inset"/> away
    /// from it, with <paramref name="size"/> along that axis (what layout groups do to their children).
    /// </summary>
    public void SetInsetAndSize(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Left or Edge.Right ? 0 : 1;
        var anchor = edge is Edge.Right or Edge.Top ? 1f : 0f;
        var anchorMin = m_anchorMin;
        var anchorMax = m_anchorMax;
        var sizeDelta = m_sizeDelta;
        var anchored = m_anchoredPosition;
        var pivot = axis == 0 ? m_pivot.X : m_pivot.Y;
        var offset = anchor == 0 ? inset + size * pivot : -inset - size * (1f - pivot);
        if (axis == 0)
        {
            anchorMin.X = anchorMax.X = anchor;
            sizeDelta.X = size;
            anchored.X = offset;
        }
        else
        {
            anchorMin.Y = anchorMax.Y = anchor;
            sizeDelta.Y = size;
            anchored.Y = offset;
        }
        m_anchorMin = anchorMin;
        m_anchorMax = anchorMax;
        m_sizeDelta = sizeDelta;
        m_anchoredPosition = anchored;
        Place();
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("four corners need a span of at least four", nameof(corners));
        var toWorld = LocalToWorld;
        var r = m_rectangle;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), toWorld);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), toWorld);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), toWorld);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), toWorld);
    }

    /// <summary>
    /// The point of this rectangle's plane under a screen pixel, in local units. With no camera the
    /// world is the screen in pixels (an overlay canvas). False when the plane is edge-on or behind the camera.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, Camera? camera, out Vector2 local)
    {
        var ray = camera == null ? new Ray(new Vector3(screen, 0f), Vector3.UnitZ) : camera.ScreenPointToRay(screen);
        var toLocal = WorldToLocal;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        local = default;
        if (MathF.Abs(direction.Z) < 1e-6f)
            return false;
        var distance = -origin.Z / direction.Z;
        if (camera != null && distance < 0)
            return false;
        var hit = origin + direction * distance;
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen, Camera? camera) =>
        ScreenPointToLocalPoint(screen, camera, out var local) && m_rectangle.Contains(local);

    /// <summary>Asks for layout to run again over the layout groups and fitters this object takes part in.</summary>
    public void MarkLayoutDirty() => LayoutScheduler.Mark(this);

    /// <summary>Local units to parent units, from the plain transform's values.</summary>
    internal Matrix4x4 LocalMatrix
    {
        get
        {
            var scale = LocalScale;
            var position = LocalPosition;
            // Most UI is neither rotated nor skewed: scale and move without multiplying matrices.
            if (LocalRotation.IsIdentity)
                return new Matrix4x4(
                    scale.X, 0, 0, 0,
                    0, scale.Y, 0, 0,
                    0, 0, scale.Z, 0,
                    position.X, position.Y, position.Z, 1);
            return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(position);
        }
    }

    protected override void OnTransformChanged()
    {
        if (Parent != m_knownParent)
        {
            if (m_knownParent is RectangleTransform formerParent)
            {
                formerParent.MarkLayoutDirty();
                UISystem.MarkDrawingCanvasDirty(formerParent);
            }
            m_knownParent = Parent;
        }
        // A position set through the plain transform is the truth: the anchored position follows it.
        if (!m_placing)
        {
            var position = LocalPosition;
            m_anchoredPosition = new Vector2(position.X, position.Y) - AnchorPoint(ParentRectangle());
            UpdateRectangle();
            MarkLayoutDirty();
        }
        MarkScreenDirty(this);
        UISystem.MarkDrawingCanvasDirty(this);
    }

    /// <summary>A destroyed child leaves a gap that the parent's layout closes.</summary>
    protected internal override void OnDestroyed()
    {
        if (Parent is RectangleTransform parent && !parent.IsDestroyed)
            parent.MarkLayoutDirty();
    }

    /// <summary>Moves the local position to the anchored position and recomputes the rectangle.</summary>
    private void Place()
    {
        var position = LocalPosition;
        var placed = new Vector3(AnchorPoint(ParentRectangle()) + m_anchoredPosition, position.Z);
        // Layout that puts a child where it was must not redraw its canvas.
        if (placed != position)
        {
            m_placing = true;
            try
            {
                LocalPosition = placed;
            }
            finally
            {
                m_placing = false;
            }
        }
        UpdateRectangle();
    }

    private void UpdateRectangle()
    {
        var size = ParentRectangle().Size * (m_anchorMax - m_anchorMin) + m_sizeDelta;
        var rectangle = new Rectangle(-m_pivot.X * size.X, -m_pivot.Y * size.Y, size.X, size.Y);
        if (rectangle == m_rectangle)
            return;
        m_rectangle = rectangle;
        Graphic?.OnRectangleChanged();
        MarkLayoutDirty();
        var children = Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectangleTransform child)
                child.Place();
    }

    /// <summary>Marks a subtree; a mark already set means its subtree is marked too.</summary>
    private static void MarkScreenDirty(RectangleTransform rectangle)
    {
        if (rectangle.ScreenDirty)
            return;
        rectangle.ScreenDirty = true;
        var children = rectangle.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectangleTransform child)
                MarkScreenDirty(child);
    }

    private Rectangle ParentRectangle() => Parent is RectangleTransform parent ? parent.m_rectangle : default;

    /// <summary>Where the pivot sits in the parent when the anchored position is zero.</summary>
    private Vector2 AnchorPoint(Rectangle parent)
    {
        var low = parent.Min + parent.Size * m_anchorMin;
        var high = parent.Min + parent.Size * m_anchorMax;
        return Vector2.Lerp(low, high, m_pivot);
    }
}
