using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Moves a content rectangle inside a viewport with the pointer: dragging, the wheel, then inertia
/// that slows down by <see cref="SpeedKeptPerSecond"/> each second, and at the edges the
/// <see cref="Edges"/>. The content is expected to be a child of the viewport. After any
/// movement <see cref="ValueChanged"/> reports the scroll position once per frame. The drag
/// handlers are virtual so that special scroll views can build on them.
/// </summary>
[TemplateComponent]
public class ScrollView : Behaviour, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IScrollReceiver
{
    private RectangleTransform? m_viewport;
    private Scrollbar? m_horizontalScrollbar;
    private Scrollbar? m_verticalScrollbar;
    private Vector2 m_pointerStart;
    private Vector2 m_contentStart;
    private Vector2 m_previousPosition;
    private Vector2? m_reportedPosition;
    private (Vector2 Content, Vector2 View) m_shownSizes;
    private Vector2 m_velocity;

    [TemplateField("content")]
    public RectangleTransform? Content { get; set; }

    /// <summary>The visible area; by default the scroll view's own rectangle.</summary>
    [TemplateField("viewport")]
    public RectangleTransform? Viewport
    {
        get => m_viewport ?? SceneObject.RectangleTransform;
        set => m_viewport = value;
    }

    [TemplateField("horizontal")]
    public bool Horizontal { get; set; } = true;

    [TemplateField("vertical")]
    public bool Vertical { get; set; } = true;

    [TemplateField("edges")]
    public EdgeMode Edges { get; set; } = EdgeMode.Elastic;

    /// <summary>Seconds an elastic content takes to spring back.</summary>
    [TemplateField("springBackTime")]
    public float SpringBackTime { get; set; } = 0.1f;

    [TemplateField("inertia")]
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of inertia.</summary>
    [TemplateField("speedKeptPerSecond")]
    public float SpeedKeptPerSecond { get; set; } = 0.135f;

    /// <summary>Content units per unit of wheel movement.</summary>
    [TemplateField("wheelStep")]
    public float WheelStep { get; set; } = 20f;

    /// <summary>The content's speed in its parent's units per second.</summary>
    public Vector2 Velocity
    {
        get => m_velocity;
        set => m_velocity = value;
    }

    public bool IsDragging { get; private set; }

    public ControlEvent<Vector2> ValueChanged { get; } = new();

    [TemplateField("horizontalScrollbar")]
    public Scrollbar? HorizontalScrollbar
    {
        get => m_horizontalScrollbar;
        set => LinkScrollbar(ref m_horizontalScrollbar, value, OnHorizontalScrollbar);
    }

    [TemplateField("verticalScrollbar")]
    public Scrollbar? VerticalScrollbar
    {
        get => m_verticalScrollbar;
        set => LinkScrollbar(ref m_verticalScrollbar, value, OnVerticalScrollbar);
    }

    /// <summary>
    /// Where the viewport is over the content, 0 to 1 per axis: x 0 at the content's left edge, y 0
    /// at its bottom. An axis on which the content is not larger than the viewport reads 0.
    /// </summary>
    public Vector2 ScrollPosition
    {
        get => new(Normalized(0), Normalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    /// <summary>Stops the inertia: the content stays where it is (an elastic one still springs back inside).</summary>
    public void StopMovement() => m_velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEvent pointer)
    {
        if (Content is not { } content || Viewport is not { } viewport || !IsActiveAndEnabled)
            return;
        if (!viewport.ScreenPointToLocalPoint(pointer.Position, pointer.PressCamera, out m_pointerStart))
            return;
        m_contentStart = content.AnchoredPosition;
        m_velocity = Vector2.Zero;
        IsDragging = true;
    }

    public virtual void OnDrag(PointerEvent pointer)
    {
        if (!IsDragging || Content is not { } content || Viewport is not { } viewport || !IsActiveAndEnabled)
            return;
        if (!viewport.ScreenPointToLocalPoint(pointer.Position, pointer.PressCamera, out var local))
            return;
        var position = m_contentStart + (local - m_pointerStart);
        var offset = Overshoot(position - content.AnchoredPosition);
        position += offset;
        if (Edges == EdgeMode.Elastic)
        {
            var view = viewport.Rectangle.Size;
            if (offset.X != 0)
                position.X -= RubberBand(offset.X, view.X);
            if (offset.Y != 0)
                position.Y -= RubberBand(offset.Y, view.Y);
        }
        MoveContent(position);
    }

    public virtual void OnEndDrag(PointerEvent pointer) => IsDragging = false;

    public virtual void OnScroll(PointerEvent pointer)
    {
        if (Content is not { } content || !IsActiveAndEnabled)
            return;
        var wheel = pointer.ScrollDelta;
        // A wheel that only turns up and down scrolls a sideways-only view sideways, down being right.
        if (Horizontal && !Vertical && wheel.X == 0)
            wheel = new Vector2(-wheel.Y, 0);
        // Turning the wheel down or right brings what lies below or to the right into view.
        var position = content.AnchoredPosition - wheel * WheelStep;
        if (Edges == EdgeMode.Clamped)
            position += Overshoot(position - content.AnchoredPosition);
        MoveContent(position);
    }

    /// <summary>Inertia and springing back while not dragged, then the position report.</summary>
    protected internal override void OnLateFrame()
    {
        if (Content is not { } content || Viewport == null)
            return;
        var delta = Clock.UnscaledDeltaTime;
        var position = content.AnchoredPosition;
        if (!IsDragging && delta > 0)
        {
            var offset = Overshoot(Vector2.Zero);
            if (offset != Vector2.Zero || m_velocity != Vector2.Zero)
            {
                position = new Vector2(Settle(0, position.X, offset.X, delta), Settle(1, position.Y, offset.Y, delta));
                if (Edges == EdgeMode.Clamped)
                    position += Overshoot(position - content.AnchoredPosition);
                MoveContent(position);
            }
        }
        else if (IsDragging && Inertia && delta > 0)
            m_velocity = Vector2.Lerp(m_velocity, (content.AnchoredPosition - m_previousPosition) / delta, MathF.Min(1, delta * 10));
        if (m_reportedPosition != content.AnchoredPosition)
        {
            ShowOnScrollbars();
            ValueChanged.Raise(ScrollPosition);
        }
        // Content that grows or shrinks (a size fitter, new items) changes the scrollbars without moving.
        else if (m_shownSizes != (content.Rectangle.Size, Viewport.Rectangle.Size))
            ShowOnScrollbars();
        // Where listeners put the content is theirs: it is not reported back to them.
        m_reportedPosition = content.AnchoredPosition;
        m_previousPosition = content.AnchoredPosition;
    }

    protected internal override void OnDisabled()
    {
        IsDragging = false;
        m_velocity = Vector2.Zero;
    }

    /// <summary>One axis left alone: an elastic overshoot springs back, otherwise the inertia carries it on and slows.</summary>
    private float Settle(int axis, float position, float offset, float delta)
    {
        var speed = axis == 0 ? m_velocity.X : m_velocity.Y;
        if (Edges == EdgeMode.Elastic && offset != 0)
        {
            // The spring only nears the edge; the last fraction of a unit is put right at once.
            if (MathF.Abs(offset) < 0.5f)
            {
                position += offset;
                speed = 0;
            }
            else
                position = Spring.Damp(position, position + offset, ref speed, SpringBackTime, delta);
        }
        else if (Inertia)
        {
            speed *= MathF.Pow(SpeedKeptPerSecond, delta);
            if (MathF.Abs(speed) < 1)
                speed = 0;
            position += speed * delta;
        }
        else
            speed = 0;
        if (axis == 0)
            m_velocity.X = speed;
        else
            m_velocity.Y = speed;
        return position;
    }

    /// <summary>Moves the content along the axes it scrolls on.</summary>
    private void MoveContent(Vector2 position)
    {
        var content = Content!;
        var current = content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position != current)
            content.AnchoredPosition = position;
    }

    /// <summary>
    /// How far the content, moved by <paramref name="move"/>, would have to move back to cover the
    /// viewport (or, when smaller, to lie inside it); zero while unrestricted.
    /// </summary>
    private Vector2 Overshoot(Vector2 move)
    {
        if (Edges == EdgeMode.Free || Content == null || Viewport is not { } viewport)
            return Vector2.Zero;
        var view = viewport.Rectangle;
        var (min, max) = ContentBounds(viewport);
        min += move;
        max += move;
        var offset = Vector2.Zero;
        if (Horizontal)
            offset.X = AxisOvershoot(min.X, max.X, view.X, view.XMax, Content.Pivot.X);
        if (Vertical)
            offset.Y = AxisOvershoot(min.Y, max.Y, view.Y, view.YMax, Content.Pivot.Y);
        return offset;
    }

    private static float AxisOvershoot(float min, float max, float viewMin, float viewMax, float pivot)
    {
        // Content smaller than the view is measured as if it were as large, grown around its pivot.
        var missing = viewMax - viewMin - (max - min);
        if (missing > 0)
        {
            min -= missing * pivot;
            max += missing * (1 - pivot);
        }
        if (min > viewMin + 0.001f)
            return viewMin - min;
        if (max < viewMax - 0.001f)
            return viewMax - max;
        return 0;
    }

    /// <summary>How much of an overshoot shows while dragging, against its direction: less and less of it as it grows.</summary>
    private protected static float RubberBand(float overshoot, float viewSize)
    {
        if (viewSize <= 0)
            return 0;
        return MathF.Sign(overshoot) * (1 - 1 / (MathF.Abs(overshoot) * 0.55f / viewSize + 1)) * viewSize;
    }

    /// <summary>The content's rectangle in the viewport's local units.</summary>
    private (Vector2 Min, Vector2 Max) ContentBounds(RectangleTransform viewport)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Content!.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var toViewport = viewport.WorldToLocal;
        foreach (var corner in corners)
        {
            var local = Vector3.Transform(corner, toViewport);
            min = Vector2.Min(min, new Vector2(local.X, local.Y));
            max = Vector2.Max(max, new Vector2(local.X, local.Y));
        }
        return (min, max);
    }

    private float Normalized(int axis)
    {
        if (Content == null || Viewport is not { } viewport)
            return 0;
        var view = viewport.Rectangle;
        var (min, max) = ContentBounds(viewport);
        var hidden = axis == 0 ? max.X - min.X - view.Width : max.Y - min.Y - view.Height;
        if (hidden <= 0.001f)
            return 0;
        return axis == 0 ? (view.X - min.X) / hidden : (view.Y - min.Y) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is not { } content || Viewport is not { } viewport)
            return;
        var view = viewport.Rectangle;
        var (min, max) = ContentBounds(viewport);
        var hidden = axis == 0 ? max.X - min.X - view.Width : max.Y - min.Y - view.Height;
        if (hidden <= 0)
            return;
        var move = axis == 0 ? view.X - value * hidden - min.X : view.Y - value * hidden - min.Y;
        var position = content.AnchoredPosition;
        if (axis == 0)
            position.X += move;
        else
            position.Y += move;
        if (position != content.AnchoredPosition)
            content.AnchoredPosition = position;
    }

    private void LinkScrollbar(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        field?.ValueChanged.Remove(listener);
        field = value;
        field?.ValueChanged.Add(listener);
        ShowOnScrollbars();
    }

    private void OnHorizontalScrollbar(float value) => SetNormalized(0, value);

    private void OnVerticalScrollbar(float value) => SetNormalized(1, value);

    private void ShowOnScrollbars()
    {
        if (Content == null || Viewport is not { } viewport)
            return;
        var view = viewport.Rectangle;
        m_shownSizes = (Content.Rectangle.Size, view.Size);
        var (min, max) = ContentBounds(viewport);
        if (m_horizontalScrollbar is { IsDestroyed: false } horizontal)
        {
            horizontal.Size = max.X > min.X ? view.Width / (max.X - min.X) : 1;
            horizontal.SetValueQuietly(Normalized(0));
        }
        if (m_verticalScrollbar is { IsDestroyed: false } vertical)
        {
            vertical.Size = max.Y > min.Y ? view.Height / (max.Y - min.Y) : 1;
            vertical.SetValueQuietly(Normalized(1));
        }
    }
}
