/*
 * Checks how ScrollPage counts pages, picks one after a drag or flick and glides to it. Build
 * places a ScrollView and a ScrollPage on the same object, and m_changes records the current page
 * whenever the page callback fires. Tests then call NextPage or PreviousPage or feed a mouse drag,
 * wait with Settle, and compare the content's offset with the recorded pages. Frame length sets
 * the speed of a drag: 10 pixels in 0.1 s is a slow release, 10 pixels in a millisecond is a
 * flick.
 */
using System.Numerics;
using Velt.Engine;

namespace Velt.Tests.UI.Scroll;

/// <summary>
/// Paging through real frames: a scroll view 600 x 300 in the middle of the screen (x 100..700,
/// y 150..450) whose content starts at its upper-left corner, and a page component beside it.
/// </summary>
public sealed class ScrollPageTests : PointerStage
{
    private readonly List<int> m_changes = new();
    private ScrollView m_scroll = null!;
    private RectangleTransform m_content = null!;
    private ScrollPage m_pages = null!;

    private void Build(Vector2 contentSize, bool horizontal = true, bool vertical = false, float viewportWidth = 600)
    {
        var view = Panel("Pages", Canvas.Transform, new Vector2(viewportWidth, 300), new Vector2(0.5f, 0.5f), Vector2.Zero);
        m_content = Panel("Content", view, contentSize, new Vector2(0, 1), Vector2.Zero);
        m_content.AnchorMin = m_content.AnchorMax = new Vector2(0, 1);
        // Set once more after the anchors have moved, so that zero means the content's upper-left
        // corner lies on that of the viewport.
        m_content.AnchoredPosition = Vector2.Zero;
        m_scroll = view.SceneObject.AddComponent<ScrollView>();
        m_scroll.Content = m_content;
        m_scroll.Horizontal = horizontal;
        m_scroll.Vertical = vertical;
        // Without inertia, whatever moves the content after a release is the glide of the page
        // component.
        m_scroll.Inertia = false;
        m_pages = view.SceneObject.AddComponent<ScrollPage>();
        m_pages.OnPageChange = () => m_changes.Add(m_pages.CurPage);
        Frames(1);
    }

    /// <summary>A drag from x 500 to the left by <paramref name="distance"/>, 10 pixels per frame; slow unless the frames are short.</summary>
    private static void DragLeft(float distance, float delta = 0.1f) =>
        MouseDrag(300, delta, Enumerable.Range(0, (int)(distance / 10) + 2).Select(i => 500 - i * 10f).ToArray());

    /// <summary>
    /// Half a second of frames, within which the tests expect a glide to have ended.
    /// </summary>
    private static void Settle() => Frames(30);

    private float X => m_content.AnchoredPosition.X;

    /// <summary>
    /// Page counts round up: 1201 / 600 makes three pages. The third would start at 1200, but the
    /// content can only move by 1201 - 600 = 601, so that is where the view stops.
    /// </summary>
    [Theory]
    [InlineData(1500, 600, 3)]
    [InlineData(1200, 600, 2)]
    [InlineData(1201, 600, 3)]
    [InlineData(0, 600, 1)] // an empty content is one page
    [InlineData(1500, 0, 1)] // so is a viewport of no width
    public void Pages_are_counted_from_the_content_and_next_stops_on_the_last(float width, float viewportWidth, int pages)
    {
        Build(new Vector2(width, 300), viewportWidth: viewportWidth);
        // Five calls are more than there are pages, so the surplus ones must neither move the
        // content nor raise a change.
        for (var i = 0; i < 5; i++)
        {
            m_pages.NextPage();
            Settle();
        }
        Assert.Equal(pages - 1, m_pages.CurPage);
        Assert.Equal(Enumerable.Range(1, pages - 1), m_changes);
        // A last page the content fills only in part is reached as far as the scroll view's bounds let it.
        Assert.Equal(-Math.Max(0, Math.Min((pages - 1) * viewportWidth, width - viewportWidth)), X, 3);

        for (var i = 0; i < 5; i++)
        {
            m_pages.PreviousPage();
            Settle();
        }
        Assert.Equal(0, m_pages.CurPage);
        Assert.Equal(0, X, 3);
    }

    /// <summary>
    /// DragLeft adds one 10-pixel step for the drag threshold, so the content moves by exactly the
    /// given distance. With pages of 600, 890 is 290 into page 1 and goes back to its start, while
    /// 910 is 310 into it and goes on to page 2.
    /// </summary>
    [Theory]
    [InlineData(250, 0, 0)] // 250 into page 0 glides back
    [InlineData(300, -600, 1)] // 300 is not below half a page: on to page 1
    [InlineData(890, -600, 1)]
    [InlineData(910, -1200, 2)]
    public void A_slow_release_glides_to_the_nearest_page(float dragged, float x, int page)
    {
        Build(new Vector2(1800, 300));
        DragLeft(dragged);
        Settle();

        Assert.Equal(x, X, 3);
        Assert.Equal(page, m_pages.CurPage);
        Assert.Equal(page == 0 ? [] : new[] { page }, m_changes);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(150)]
    public void A_fast_flick_goes_on_to_the_next_page_whatever_the_distance(float dragged)
    {
        Build(new Vector2(1800, 300));
        m_pages.NextPage();
        Settle();
        // Even 20 pixels, far below half a page, must lead on to page 2 because speed decides here
        // and not position.
        DragLeft(dragged, delta: 0.001f);
        Settle();

        Assert.Equal(-1200, X, 3);
        Assert.Equal(new[] { 1, 2 }, m_changes);
    }

    [Fact]
    public void The_speed_is_measured_from_the_last_reversal()
    {
        Build(new Vector2(1800, 300));
        m_pages.NextPage();
        Settle();
        // Slowly left by 200 (a slow release would go on to page 2), then back right by 40 in a moment.
        var xs = Enumerable.Range(0, 22).Select(i => 500 - i * 10f).ToList();
        foreach (var x in xs)
            Mouse(x, 300, true, 0.1f);
        // The content is at -760 when let go, only 160 past page 1, so position alone would choose
        // page 1. Page 0 is reached only if the speed comes from the last 40 pixels to the right,
        // not from the whole slow drag.
        Mouse(xs[^1] + 20, 300, true, 0.001f);
        Mouse(xs[^1] + 40, 300, true, 0.001f);
        Mouse(xs[^1] + 40, 300, false, 0.001f);
        Settle();

        Assert.Equal(0, X, 3);
        Assert.Equal(new[] { 1, 0 }, m_changes);
    }

    [Fact]
    public void A_flick_outward_on_the_first_or_last_page_stays_on_it()
    {
        Build(new Vector2(1800, 300));
        // Moving right on page 0 pulls towards a page that does not exist; the later flick to the
        // left does the same on page 2, the last of 1800 / 600 = 3.
        MouseDrag(300, 0.001f, 300, 310, 320, 330);
        Settle();
        Assert.Equal(0, X, 3);

        m_pages.NextPage();
        Settle();
        m_pages.NextPage();
        Settle();
        DragLeft(40, delta: 0.001f);
        Settle();
        Assert.Equal(-1200, X, 3);
        Assert.Equal(new[] { 1, 2 }, m_changes);
    }

    [Fact]
    public void A_flick_during_a_glide_takes_the_content_over_and_ends_on_one_page_with_one_change()
    {
        Build(new Vector2(1800, 300));
        m_pages.NextPage();
        Frames(5);
        // Makes sure the glide is really under way, with the content between the two pages. The
        // flick then has to end on page 1; counting on from the glide's target would lead to page
        // 2.
        Assert.InRange(X, -599, -1);
        DragLeft(30, delta: 0.001f);
        Settle();

        Assert.Equal(-600, X, 3);
        Assert.Equal(new[] { 1 }, m_changes);
    }

    [Fact]
    public void A_scroll_view_that_scrolls_both_ways_is_not_paged()
    {
        Build(new Vector2(1800, 600), vertical: true);
        // In a paged view a slow drag of 300 would glide on to -600. Here the content must stay
        // exactly where it was let go.
        DragLeft(300);
        Settle();

        Assert.Equal(-300, X, 3);
        Assert.Equal(0, m_pages.CurPage);
        Assert.Empty(m_changes);
    }

    [Fact]
    public void A_vertical_view_pages_by_its_height_and_a_finger_moved_up_goes_on()
    {
        Build(new Vector2(600, 900), horizontal: false, vertical: true);
        // The 22 points cover 210 pixels, 10 of them used up by the threshold. The remaining 200
        // exceed half of the 300-pixel page height, so the view goes on to page 1, with a positive
        // offset because the content moves up.
        var ys = Enumerable.Range(0, 22).Select(i => 200 + i * 10f).ToArray();
        foreach (var y in ys)
            Mouse(400, y, true, 0.1f);
        Mouse(400, ys[^1], false, 0.1f);
        Settle();

        Assert.Equal(300, m_content.AnchoredPosition.Y, 3);
        Assert.Equal(new[] { 1 }, m_changes);
    }

    [Fact]
    public void A_page_component_without_a_scroll_view_says_so_and_does_nothing()
    {
        using var log = LogCapture.Begin();
        var view = Panel("Alone", Canvas.Transform, new Vector2(600, 300), new Vector2(0.5f, 0.5f), Vector2.Zero);
        var pages = view.SceneObject.AddComponent<ScrollPage>();
        Frames(1);
        pages.NextPage();
        DragLeft(300);
        Settle();

        // The exact comparison also proves that the error is logged once and not repeated by the
        // later frames, the NextPage call or the drag.
        Assert.Equal(["ScrollPage on Alone has no scroll view beside it"], log.Lines(LogLevel.Error));
        Assert.Equal(0, pages.CurPage);
    }
}
