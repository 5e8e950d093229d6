using System.Numerics;
using Velt.Engine;

namespace Velt;

/// <summary>
/// A scroll view for large zoomable content such as a map: one finger scrolls it as the engine's
/// scroll view does, two fingers pinch-zoom it within <see cref="MinScale"/> and <see cref="MaxScale"/>
/// about the point between them, the wheel with the pinch modifier (or a touchpad's pinch) zooms about
/// the pointer, taps report the tapped point in content coordinates, and scripts can centre the view
/// on a world position with a short glide. The content is expected to be anchored to the viewport's
/// centre with its pivot there, so that an anchored position of (0, 0) centres it.
/// </summary>
[TemplateComponent]
public class GestureScrollRect : ScrollView, IPointerClickReceiver, IPointerUpReceiver, IZoomReceiver
{
    public delegate void OnDragBeginDelegate();

    public delegate void OnDragEndDelegate();

    public delegate void OnClickDelegate(float x, float y);

    public delegate void OnScaleChangeDelegate();

    public delegate bool OnPositionChangeDelegate();

    public delegate void OnScrollToCenterDelegate();

    private const float CentringSeconds = 0.5f;

    // Fingers closer than this have no distance to compare a pinch with: the pinch starts once they part.
    private const float LeastPinchDistance = 1f;

    private float m_beginScale = 1;
    private float m_beginDistance;
    private float m_errorDistance = 10;
    private Vector3 m_anchorPositionWithoutScale;
    // Where the pinch (or zoom) is centred, from the viewport's centre, in the viewport's units: the content point there stays put.
    private Vector2 m_zoomFocus;
    // The scale the wheel or a touchpad asked for and not applied yet, being still below the smallest step; 0 for none.
    private float m_zoomRequest;
    private Sequence? m_moveCenterSequence;
    private int m_dragFighter;
    private Vector2 m_lastLocalPos;
    private DragStep m_dragStep = DragStep.Unknow;
    private float m_maxScale = 1.25f;
    private float m_minScale = 0.6f;

    /// <summary>The largest scale a pinch reaches; a number above zero.</summary>
    [TemplateField("maxScale")]
    public float MaxScale
    {
        get => m_maxScale;
        set => m_maxScale = CheckScale(value);
    }

    /// <summary>The smallest scale a pinch reaches; a number above zero. Above <see cref="MaxScale"/>, the two are taken the other way round.</summary>
    [TemplateField("minScale")]
    public float MinScale
    {
        get => m_minScale;
        set => m_minScale = CheckScale(value);
    }

    /// <summary>Kept for scripts; the scroll view does not read it.</summary>
    public float MaxShowScale { get; set; } = 1.25f;

    /// <summary>Kept for scripts; the scroll view does not read it.</summary>
    public float MinShowScale { get; set; } = 0.6f;

    /// <summary>Kept for scripts; the scroll view does not read it.</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Raised on every move of a one-finger drag.</summary>
    public OnDragBeginDelegate? OnDragBegin { get; set; }

    /// <summary>The drag or pinch has ended: its last finger is lifted.</summary>
    public OnDragEndDelegate? OnDragEnd { get; set; }

    /// <summary>A tap, at a point of the content's own rectangle.</summary>
    public OnClickDelegate? OnClick { get; set; }

    public OnScaleChangeDelegate? OnScaleChange { get; set; }

    /// <summary>The scroll position changed; returning false puts the content back where it was last accepted.</summary>
    public OnPositionChangeDelegate? OnPositionChange { get; set; }

    /// <summary>An animated centring has finished.</summary>
    public OnScrollToCenterDelegate? OnScrollToCenter { get; set; }

    public override void OnBeginDrag(PointerEvent pointer)
    {
        KillCentring();
        // A drag or pinch starts from the scale it finds: a wheel zoom too small to show is dropped.
        m_zoomRequest = 0;
        var touches = Input.TouchCount;
        m_dragFighter += touches;
        if (m_dragStep == DragStep.Draging)
            return;
        m_dragStep = DragStep.BeginDrag;
        if (touches <= 1)
            base.OnBeginDrag(pointer);
    }

    public override void OnDrag(PointerEvent pointer)
    {
        if (Input.TouchCount < 2)
        {
            // After a pinch the finger left down does not scroll until the gesture ends.
            if (m_dragStep == DragStep.Draging)
                return;
            base.OnDrag(pointer);
            if (m_dragStep == DragStep.BeginDrag)
                OnDragBegin?.Invoke();
            return;
        }
        var first = Input.GetTouch(0).Position;
        var second = Input.GetTouch(1).Position;
        var distance = Vector2.Distance(first, second);
        if (m_dragStep == DragStep.BeginDrag || m_beginDistance < LeastPinchDistance)
            BeginPinch(distance, (first + second) * 0.5f, pointer);
        m_dragStep = DragStep.Draging;
        if (MathF.Abs(distance - m_beginDistance) > m_errorDistance)
            ProcessScale(m_beginScale + distance / m_beginDistance - 1);
    }

    public override void OnEndDrag(PointerEvent pointer)
    {
        base.OnEndDrag(pointer);
        if (m_dragFighter > 0)
            m_dragFighter -= Input.TouchCount;
        if (m_dragStep == DragStep.Draging && m_dragFighter > 1)
            return;
        // The content moved by a pinch has no speed of its own to carry on with.
        if (m_dragStep == DragStep.Draging)
            StopMovement();
        m_dragFighter = 0;
        OnDragEnd?.Invoke();
        m_dragStep = DragStep.Unknow;
    }

    public void OnPointerClick(PointerEvent pointer)
    {
        KillCentring();
        if (m_dragStep != DragStep.Unknow || OnClick == null || Content is not { } content)
            return;
        if (content.ScreenPointToLocalPoint(pointer.Position, pointer.PressCamera, out var local))
            OnClick(local.X, local.Y);
    }

    public void OnPointerUp(PointerEvent pointer)
    {
    }

    /// <summary>The wheel with the pinch modifier, or a touchpad's pinch: a zoom about the pointer, outside any drag.</summary>
    public void OnZoom(PointerEvent pointer)
    {
        if (m_dragStep != DragStep.Unknow || Content is not { } content)
            return;
        KillCentring();
        BeginZoom(pointer.Position, pointer.CurrentRayCast?.Canvas.EffectiveCamera);
        // Steps too small to show add up until they make one that does.
        var (low, high) = ScaleRange();
        m_zoomRequest = Math.Clamp((m_zoomRequest > 0 ? m_zoomRequest : m_beginScale) * pointer.ZoomFactor, low, high);
        ProcessScale(m_zoomRequest);
        if (content.LocalScale.X == m_zoomRequest)
            m_zoomRequest = 0;
    }

    /// <summary>The content-local point under the viewport's pivot.</summary>
    public void Viewport2Content(out float x, out float y)
    {
        var point = Content is { } content && Viewport is { } viewport ? ToContent(content, viewport.Position) : Vector2.Zero;
        (x, y) = (point.X, point.Y);
    }

    /// <summary>The content-local point under <paramref name="transform"/>'s world position.</summary>
    public Vector2 ToContentLocalPosition(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Content is { } content ? ToContent(content, transform.Position) : Vector2.Zero;
    }

    /// <summary>Glides the view so that <paramref name="transform"/>'s world position comes to the viewport's centre.</summary>
    public void ScrollToCenter(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var position = transform.Position;
        ScrollToCenterByWorldXYZ(position.X, position.Y, position.Z, true);
    }

    /// <summary>Brings a world position to the viewport's centre as far as the content allows, gliding when <paramref name="withAnimate"/>.</summary>
    public void ScrollToCenterByWorldXYZ(float x, float y, float z, bool withAnimate)
    {
        CheckFinite(x, y, z);
        // 1. A running centring gives way.
        if (m_moveCenterSequence != null)
        {
            m_moveCenterSequence.Kill();
            m_moveCenterSequence = null;
            Log.Info("ScrollToCenterByWorldXYZ");
        }
        if (Content is not { } content || Viewport is not { } viewport)
            return;
        // 2. The point and the viewport's centre, in the viewport's units.
        var world = viewport.InverseTransformPoint(new Vector3(x, y, z));
        var q = new Vector2(world.X, world.Y);
        var c = viewport.Rectangle.Centre;
        // 3. Where the content goes, clamped at the scale it has.
        var target = content.AnchoredPosition + (c - q);
        var s = content.LocalScale.X;
        var t = AdjustAnchoredPosition(s, Unscaled(target, s));
        // 4. With animation: at once when already centred, else a glide.
        if (withAnimate)
        {
            if (Vector2.Distance(c, q) < 0.5f)
            {
                RememberPosition(content);
                OnScrollToCenter?.Invoke();
                return;
            }
            var glide = content.TweenAnchoredPosition(t, CentringSeconds);
            glide.Ease = Ease.Linear;
            var sequence = Tweens.Sequence();
            sequence.Append(glide);
            sequence.AppendCallback(() =>
            {
                m_moveCenterSequence = null;
                RememberPosition(content);
                OnScrollToCenter?.Invoke();
            });
            m_moveCenterSequence = sequence;
            return;
        }
        // 5. Without: there at once, and no notification.
        content.AnchoredPosition = t;
        RememberPosition(content);
    }

    /// <summary>Scrolls by (<paramref name="x"/>, <paramref name="y"/>) in the viewport's units, kept within the content.</summary>
    public void ScrollWithInternal(float x, float y)
    {
        CheckFinite(x, y, 0);
        if (Content is { } content)
            MoveClamped(content, content.AnchoredPosition + new Vector2(x, y));
    }

    /// <summary>Scrolls to the anchored position (<paramref name="x"/>, <paramref name="y"/>), kept within the content.</summary>
    public void ScrollWithAnchoredPositon(float x, float y)
    {
        CheckFinite(x, y, 0);
        if (Content is { } content)
            MoveClamped(content, new Vector2(x, y));
    }

    /// <summary>Accepted and ignored: the scale follows the fingers only.</summary>
    public void SetContentScale(float scale)
    {
    }

    /// <summary>Applies a scale within the limits, keeping the content point at the zoom's centre in place.</summary>
    protected void ProcessScale(float scale)
    {
        if (Content is not { } content)
            return;
        // 1. Within the limits.
        var (low, high) = ScaleRange();
        var s = scale < low ? low : Math.Min(high, scale);
        // 2. Changes below 0.02 are not shown.
        if ((int)(MathF.Abs(s - content.LocalScale.X) * 100) < 2)
            return;
        // 3. The new scale.
        content.LocalScale = new Vector3(s, s, s);
        OnScaleChange?.Invoke();
        // 4. The position that keeps the zoom's centre where it was, clamped.
        var kept = new Vector2(m_anchorPositionWithoutScale.X, m_anchorPositionWithoutScale.Y);
        var focusShift = m_beginScale > 0 ? m_zoomFocus * (1 / s - 1 / m_beginScale) : Vector2.Zero;
        content.AnchoredPosition = AdjustAnchoredPosition(s, kept + focusShift);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        ValueChanged.Add(OnScrolled);
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (Content is { } content)
            m_lastLocalPos = new Vector2(content.LocalPosition.X, content.LocalPosition.Y);
    }

    /// <summary>
    /// The anchored position for <paramref name="anchorPositionWithoutScale"/> at <paramref name="scale"/>,
    /// kept so that the content covers the viewport; on an axis where the scaled content is smaller than
    /// the viewport it is centred.
    /// </summary>
    private Vector2 AdjustAnchoredPosition(float scale, Vector2 anchorPositionWithoutScale)
    {
        var content = Content!.Rectangle.Size;
        var view = Viewport?.Rectangle.Size ?? Vector2.Zero;
        // 1. The position at this scale.
        var p = anchorPositionWithoutScale * scale;
        // 2. How far the content may move each way from the centre.
        var max = (content * scale - view) * 0.5f;
        // 3. Clamped to that.
        return new Vector2(ClampAxis(p.X, max.X), ClampAxis(p.Y, max.Y));
    }

    private static float ClampAxis(float position, float max) => max <= 0 ? 0 : Math.Clamp(position, -max, max);

    private void BeginPinch(float distance, Vector2 centre, PointerEvent pointer)
    {
        m_beginDistance = distance;
        BeginZoom(centre, pointer.PressCamera);
    }

    /// <summary>Takes the scale, the position and the zoom's centre that a pinch or zoom starts from.</summary>
    private void BeginZoom(Vector2 screenCentre, Camera? camera)
    {
        if (Content is not { } content)
            return;
        m_beginScale = content.LocalScale.X;
        var unscaled = Unscaled(content.AnchoredPosition, m_beginScale);
        m_anchorPositionWithoutScale = new Vector3(unscaled, 0);
        m_zoomFocus = Viewport is { } viewport && viewport.ScreenPointToLocalPoint(screenCentre, camera, out var local)
            ? local - viewport.Rectangle.Centre
            : Vector2.Zero;
    }

    private void MoveClamped(RectangleTransform content, Vector2 target)
    {
        var s = content.LocalScale.X;
        content.AnchoredPosition = AdjustAnchoredPosition(s, Unscaled(target, s));
        RememberPosition(content);
    }

    /// <summary>The position a later zoom keeps, as the Part's own scroll operations leave it.</summary>
    private void RememberPosition(RectangleTransform content)
    {
        m_anchorPositionWithoutScale = new Vector3(Unscaled(content.AnchoredPosition, m_beginScale), 0);
        m_zoomFocus = Vector2.Zero;
    }

    private void OnScrolled(Vector2 _)
    {
        if (OnPositionChange is not { } veto || Content is not { } content)
            return;
        if (veto())
            m_lastLocalPos = new Vector2(content.LocalPosition.X, content.LocalPosition.Y);
        else
        {
            content.LocalPosition = new Vector3(m_lastLocalPos, 0);
            StopMovement();
        }
    }

    private void KillCentring()
    {
        m_moveCenterSequence?.Kill();
        m_moveCenterSequence = null;
    }

    private (float Low, float High) ScaleRange() => (Math.Min(m_minScale, m_maxScale), Math.Max(m_minScale, m_maxScale));

    private static Vector2 ToContent(RectangleTransform content, Vector3 world)
    {
        var local = content.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    // A content that a script scaled to nothing has no unscaled position: it keeps the one it has.
    private static Vector2 Unscaled(Vector2 position, float scale) => scale > 0 ? position / scale : position;

    private static float CheckScale(float value) =>
        value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a scale limit is a number above zero");

    private static void CheckFinite(float x, float y, float z)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z))
            throw new ArgumentException($"a scroll position is a finite number, not ({x}, {y}, {z})");
    }
}
