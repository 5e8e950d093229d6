using System.Numerics;
using Velt.Engine;

namespace Velt;

/// <summary>
/// Turns a one-way scroll view on the same object into a paged one: pages are as wide (or as tall)
/// as the viewport, and when a drag ends the content glides to a page boundary, the nearest one or,
/// after a fast flick, the next one in the flick's direction. The scroll view keeps doing the
/// dragging and inertia; this corrects where the content comes to rest. Scripts ask for the next or
/// previous page and are told when the current page changes.
/// </summary>
[TemplateComponent]
public class ScrollPage : Behaviour, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public delegate void OnPageChangeDelegate();

    private const float GlideSeconds = 0.25f;

    private ScrollView? m_scrollRect;
    private Vector2 m_viewportSize;
    private RectangleTransform? m_contentRt;
    private bool m_initContent;
    private bool m_canPage = true;
    private int m_totalPage = 1;
    private int m_curPage;
    private Vector2 m_lastDragPos;
    private Vector2 m_curDirBeginPos;
    // The engine's unscaled clock, which is real time as the frame that brought the event saw it.
    private float m_beginDragTime;
    private OnPageChangeDelegate? m_onPageChange;
    private float m_speed = 300;
    private Sequence? m_glide;

    /// <summary>The current page, from 0.</summary>
    public int CurPage => m_curPage;

    public OnPageChangeDelegate? OnPageChange
    {
        get => m_onPageChange;
        set => m_onPageChange = value;
    }

    private bool IsHorizontal => m_scrollRect?.Horizontal ?? true;

    private float PageSize => IsHorizontal ? m_viewportSize.X : m_viewportSize.Y;

    /// <summary>Counts the pages again from the content's size; call it after changing the content.</summary>
    public void ResizeContent()
    {
        if (m_contentRt == null)
            return;
        var size = PageSize;
        var length = OnAxis(m_contentRt.Rectangle.Size);
        // An empty content, or a viewport of no size, still shows one page.
        m_totalPage = size > 0 ? Math.Max(1, (int)MathF.Ceiling(length / size)) : 1;
    }

    public void OnBeginDrag(PointerEvent pointer)
    {
        if (!m_canPage)
            return;
        // The finger takes the content from a glide still running.
        StopGlide();
        m_beginDragTime = Clock.UnscaledTime;
        m_curDirBeginPos = m_lastDragPos = pointer.Position;
    }

    public void OnDrag(PointerEvent pointer)
    {
        if (!m_canPage)
            return;
        var position = pointer.Position;
        if (OnAxis(m_curDirBeginPos - m_lastDragPos) * OnAxis(m_lastDragPos - position) < 0)
        {
            m_curDirBeginPos = position;
            m_beginDragTime = Clock.UnscaledTime;
        }
        m_lastDragPos = position;
    }

    public void OnEndDrag(PointerEvent pointer)
    {
        if (!m_canPage || m_contentRt is not { } content)
            return;
        // 1. Offset, distance since the last reversal and speed in pixels per tenth of a second.
        var l = LeftTopInterval();
        var delta = OnAxis(pointer.Position - m_curDirBeginPos);
        var tenths = (Clock.UnscaledTime - m_beginDragTime) * 10;
        var speed = tenths > 0 ? MathF.Abs(delta) / tenths : delta != 0 ? float.PositiveInfinity : 0;
        Log.Info($"ScrollPage speed {speed}");
        var local = new Vector2(content.LocalPosition.X, content.LocalPosition.Y);
        // 2. A flick goes on to the neighbouring page, if there is one that way.
        if (speed > m_speed)
        {
            var direction = IsHorizontal ? (delta > 0 ? -1 : 1) : (delta > 0 ? 1 : -1);
            var page = m_curPage + direction;
            if (page >= 0 && page < m_totalPage)
            {
                Glide(local + Flat(InternalByNextPageDirection(l, direction)));
                return;
            }
        }
        // 3. Otherwise the nearest boundary, once the content has scrolled into itself.
        if (IsHorizontal ? l.X < 0 : l.Y > 0)
            Glide(local + Flat(InternalByPage(l)));
        else
            DoDelegate();
    }

    /// <summary>Glides to the next page; nothing on the last.</summary>
    public void NextPage()
    {
        if (m_curPage + 1 >= m_totalPage || m_contentRt is not { } content)
            return;
        Glide(new Vector2(content.LocalPosition.X, content.LocalPosition.Y) + Flat(InternalByNextPageDirection(LeftTopInterval(), 1)));
    }

    /// <summary>Glides to the previous page; nothing on the first.</summary>
    public void PreviousPage()
    {
        if (m_curPage <= 0 || m_contentRt is not { } content)
            return;
        Glide(new Vector2(content.LocalPosition.X, content.LocalPosition.Y) + Flat(InternalByNextPageDirection(LeftTopInterval(), -1)));
    }

    protected override void OnStart()
    {
        m_scrollRect = GetComponent<ScrollView>();
        if (m_scrollRect == null)
        {
            Log.Error($"ScrollPage on {SceneObject.Name} has no scroll view beside it");
            m_canPage = false;
            return;
        }
        m_canPage = !(m_scrollRect.Horizontal && m_scrollRect.Vertical);
        m_contentRt = m_scrollRect.Content;
        m_viewportSize = m_scrollRect.Viewport?.Rectangle.Size ?? Vector2.Zero;
    }

    /// <summary>The pages are counted on the first frame, once the layout has given the content its size.</summary>
    protected override void OnFrame()
    {
        if (m_initContent)
            return;
        m_initContent = true;
        ResizeContent();
    }

    protected override void OnDisabled() => StopGlide();

    /// <summary>
    /// From the viewport's left edge to the content's left edge (negative once scrolled left), and from
    /// the viewport's top edge to the content's top edge (positive once scrolled up).
    /// </summary>
    private Vector2 LeftTopInterval()
    {
        if (m_contentRt is not { } content || content.Parent is not RectangleTransform parent)
            return Vector2.Zero;
        var size = content.Rectangle.Size;
        var parentSize = parent.Rectangle.Size;
        var x = content.LocalPosition.X - content.Pivot.X * size.X + parent.Pivot.X * parentSize.X;
        var y = content.LocalPosition.Y + (1 - content.Pivot.Y) * size.Y - (1 - parent.Pivot.Y) * parentSize.Y;
        return new Vector2(x, y);
    }

    /// <summary>The page the offset is on, within the pages there are.</summary>
    private int CalculatePage()
    {
        var size = PageSize;
        if (!(size > 0))
            return 0;
        var page = (int)MathF.Abs(OnAxis(LeftTopInterval()) / size);
        return Math.Clamp(page, 0, m_totalPage - 1);
    }

    /// <summary>The move on the paging axis to the nearest page boundary.</summary>
    private Vector3 InternalByPage(Vector2 leftTopInterval)
    {
        var (b, d) = OffsetAndSize(leftTopInterval);
        if (!(d > 0))
            return Vector3.Zero;
        var e = b % d;
        var delta = e < d / 2 ? e : e - d;
        return OnAxis(IsHorizontal ? delta : -delta);
    }

    /// <summary>The move on the paging axis to the start of the page after (<paramref name="nextPageDire"/> +1) or before the current one.</summary>
    private Vector3 InternalByNextPageDirection(Vector2 leftTopInterval, int nextPageDire)
    {
        var (b, d) = OffsetAndSize(leftTopInterval);
        var a = IsHorizontal ? 1 : -1;
        var c = m_curPage;
        var delta = nextPageDire == 1 ? -a * ((c + 1) * d - b) : a * (b - (c - 1) * d);
        return OnAxis(delta);
    }

    /// <summary>The offset on the paging axis and the page size, unrounded, so that a glide from between two pixels still ends on the boundary.</summary>
    private (float Offset, float Size) OffsetAndSize(Vector2 leftTopInterval) =>
        (MathF.Abs(OnAxis(leftTopInterval)), PageSize);

    /// <summary>Stops the scroll view's inertia and glides the content to <paramref name="endPos"/>; a glide still running gives way.</summary>
    private void Glide(Vector2 endPos)
    {
        m_scrollRect?.StopMovement();
        StopGlide();
        var move = m_contentRt!.TweenLocalPosition(new Vector3(endPos.X, endPos.Y, 0), GlideSeconds);
        move.Ease = Ease.Linear;
        move.Snapping = false;
        m_glide = Tweens.Sequence();
        m_glide.Append(move);
        m_glide.AppendCallback(() =>
        {
            m_glide = null;
            DoDelegate();
        });
    }

    private void StopGlide()
    {
        m_glide?.Kill();
        m_glide = null;
    }

    /// <summary>Reads the page from where the content is and tells the script when it changed.</summary>
    private void DoDelegate()
    {
        var page = CalculatePage();
        if (page == m_curPage)
            return;
        m_curPage = page;
        m_onPageChange?.Invoke();
    }

    private float OnAxis(Vector2 value) => IsHorizontal ? value.X : value.Y;

    private Vector3 OnAxis(float delta) => IsHorizontal ? new Vector3(delta, 0, 0) : new Vector3(0, delta, 0);

    private static Vector2 Flat(Vector3 value) => new(value.X, value.Y);
}
