/*
 * Checks how a scroll view moves its content by drag, flick, wheel, scrollbar and code, and what
 * it reports while doing so. MakeScrollView builds a view with a known range of movement and hooks
 * m_values to its change event; the tests then send pointer input, run frames and read the
 * content's position through At. Positions are offsets from the viewport's upper-left corner, so
 * moving left makes x negative and moving up makes y positive. TrackingScrollView shows that a
 * derived class sees the drag calls.
 */
using System.Numerics;
using Velt.Engine.Tests.UI.Events;

namespace Velt.Engine.Tests.UI.Controls;

public sealed class ScrollViewTests : PointerTest
{
    private readonly List<Vector2> m_values = new();

    // A 400 x 300 viewport in the middle of the screen (440..840, 210..510) whose 1200 x 900 content
    // starts with its upper-left corner on the viewport's: it can move 800 left and 600 up.
    private T MakeScrollView<T>(EdgeMode movement, bool inertia = true) where T : ScrollView, new()
    {
        var canvas = EventCanvas();
        var viewport = Add<Image>("View", canvas.Transform, new Vector2(400, 300));
        viewport.SceneObject.AddComponent<Mask>();
        var content = Add<Image>("Content", viewport.Transform, new Vector2(1200, 900)).RectangleTransform!;
        // With anchors and pivot on the upper-left corner, AnchoredPosition is zero at the start
        // and reads directly as the distance moved.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = viewport.SceneObject.AddComponent<T>();
        scroll.Content = content;
        scroll.Edges = movement;
        scroll.Inertia = inertia;
        scroll.ValueChanged.Add(m_values.Add);
        Frame();
        // Whatever the first frame reports while the view settles is dropped, so the tests count
        // their own moves only.
        m_values.Clear();
        return scroll;
    }

    private static Vector2 At(ScrollView scroll) => scroll.Content!.AnchoredPosition;

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Frame();
    }

    /// <summary>
    /// The content starts at the left and top ends of its range. Clamped therefore turns a drag of
    /// (150, -100) into no movement at all and cuts (-1000, 700) to (-800, 600), while Free takes
    /// the offset as it is.
    /// </summary>
    [Theory]
    [InlineData(EdgeMode.Free, -150, 100, -150, 100)]
    [InlineData(EdgeMode.Clamped, -150, 100, -150, 100)]
    [InlineData(EdgeMode.Clamped, 150, -100, 0, 0)]
    [InlineData(EdgeMode.Clamped, -1000, 700, -800, 600)]
    [InlineData(EdgeMode.Free, 150, -100, 150, -100)]
    public void Dragging_moves_the_content_with_the_pointer_within_the_movement_rules(EdgeMode movement, float dx, float dy, float x, float y)
    {
        var scroll = MakeScrollView<ScrollView>(movement, inertia: false);

        // The drag begins 20 pixels in, past the threshold: the content moves from there on.
        Down(640, 360);
        Down(660, 360);
        Down(660 + dx, 360 + dy);
        Up();

        AssertNear(new Vector2(x, y), At(scroll));
    }

    [Fact]
    public void Elastic_content_dragged_past_an_edge_follows_less_and_springs_back_when_let_go()
    {
        var scroll = MakeScrollView<ScrollView>(EdgeMode.Elastic);

        Down(640, 360);
        Down(660, 360);
        Down(760, 360);
        // 100 past the edge of a 400 wide view shows (1 - 1 / (1 + 100 x 0.55 / 400)) x 400.
        Assert.Equal(400 * (1 - 1 / 1.1375f), At(scroll).X, 3);
        Up();
        var after = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            Frame();
            after.Add(At(scroll).X);
        }

        // Equal neighbours are allowed because the content rests at 0 once it has arrived; a rise
        // would mean it swung back.
        Assert.True(after.Zip(after.Skip(1)).All(p => p.Second <= p.First), "springing back never overshoots");
        Assert.Equal(0f, after[^1], 4);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void A_flick_carries_on_slowing_down_until_it_stops_and_stop_movement_ends_it_at_once()
    {
        var scroll = MakeScrollView<ScrollView>(EdgeMode.Clamped);

        // The drag starts at 680 and ends at 620, about 60 into a range of 800. The edge is far
        // away, so the slowing measured below comes from the view's own deceleration and not from
        // clamping.
        Swipe(new(700, 360), new(680, 360), new(660, 360), new(640, 360), new(620, 360));
        var released = At(scroll).X;
        var steps = new List<float>();
        var last = released;
        for (var i = 0; i < 10; i++)
        {
            Frame();
            steps.Add(last - At(scroll).X);
            last = At(scroll).X;
        }
        Assert.True(steps[0] > 0, "the content keeps moving left after the release");
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.Second < p.First), "and slows down every frame");
        // Long enough for the speed to reach exactly zero, after which a further frame must leave
        // the position untouched.
        Frames(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        var rest = At(scroll);
        Frame();
        Assert.Equal(rest, At(scroll));

        Swipe(new(700, 360), new(680, 360), new(660, 360), new(640, 360), new(620, 360));
        // Called before further frames run, so that the speed of the second flick has no chance to
        // move the content.
        scroll.StopMovement();
        var stopped = At(scroll);
        Frames(5);
        Assert.Equal(stopped, At(scroll));
    }

    /// <summary>
    /// The drag begins at 660. Moving to (460, 510) shifts the content by (-200, 150), which reads
    /// as 200 / 800 = 0.25 across and 1 - 150 / 600 = 0.75 up, since 1 is the top. The next move
    /// adds 200 to the left and gives 0.5. The repeated point moves nothing and adds no report,
    /// hence two values.
    /// </summary>
    [Fact]
    public void The_position_is_reported_once_per_frame_of_movement_and_read_normalised()
    {
        var scroll = MakeScrollView<ScrollView>(EdgeMode.Clamped, inertia: false);

        Down(640, 360);
        Down(660, 360);
        Down(460, 510);
        Down(260, 510);
        Down(260, 510);
        Up();

        Assert.Equal(2, m_values.Count);
        AssertNear(new Vector2(0.25f, 1 - 0.25f), m_values[0]);
        AssertNear(new Vector2(0.5f, 0.75f), m_values[1]);
        scroll.ScrollPosition = new Vector2(1, 0);
        AssertNear(new Vector2(-800, 600), At(scroll));
    }

    [Fact]
    public void A_listener_can_refuse_a_move_by_putting_the_content_back_and_stopping_it()
    {
        var scroll = MakeScrollView<ScrollView>(EdgeMode.Clamped);
        var accepted = Vector2.Zero;
        // This listener runs on top of the one that fills m_values. Moves up to 100 left are
        // remembered; beyond that the content goes back to the last remembered place. StopMovement
        // is needed as well, or inertia would carry the content on after the release.
        scroll.ValueChanged.Add(_ =>
        {
            if (At(scroll).X < -100)
            {
                scroll.Content!.AnchoredPosition = accepted;
                scroll.StopMovement();
            }
            else
                accepted = At(scroll);
        });

        Swipe(new(700, 360), new(680, 360), new(640, 360), new(600, 360), new(560, 360), new(520, 360));
        Frames(30);

        Assert.InRange(At(scroll).X, -100, 0);
        Assert.Equal(accepted, At(scroll));
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // Putting the content back must not be reported as a move to a position already in the
        // list.
        Assert.Equal(m_values.Count, m_values.Distinct().Count());
    }

    [Theory]
    [InlineData(EdgeMode.Clamped)]
    [InlineData(EdgeMode.Elastic)]
    public void Content_smaller_than_the_viewport_comes_back_to_where_it_started(EdgeMode movement)
    {
        var scroll = MakeScrollView<ScrollView>(movement);
        // Content of 200 x 100 fits inside the 400 x 300 viewport, so there is no distance to
        // scroll and its resting place is the start.
        scroll.Content!.SizeDelta = new Vector2(200, 100);
        Frame();

        Swipe(new(640, 360), new(660, 340), new(760, 300));
        Frames(120);

        AssertNear(Vector2.Zero, At(scroll));
    }

    /// <summary>
    /// Two notches down move the content 40 up, which is 20 per notch. With Vertical off the same
    /// wheel goes sideways: three notches move it 60 left and y keeps its 40.
    /// </summary>
    [Fact]
    public void The_wheel_scrolls_and_a_vertical_wheel_scrolls_a_sideways_view_sideways()
    {
        var scroll = MakeScrollView<ScrollView>(EdgeMode.Clamped, inertia: false);
        Wheel(640, 360, -2);
        AssertNear(new Vector2(0, 40), At(scroll));

        scroll.Vertical = false;
        Wheel(640, 360, -3);
        AssertNear(new Vector2(-60, 40), At(scroll));
    }

    [Fact]
    public void Scrollbars_show_the_position_and_move_the_content()
    {
        var scroll = MakeScrollView<ScrollView>(EdgeMode.Clamped, inertia: false);
        var bar = Add<Image>("Bar", scroll.Transform, new Vector2(400, 20), new Vector2(0, -160)).SceneObject.AddComponent<Scrollbar>();
        scroll.HorizontalScrollbar = bar;
        // Read without a frame in between: assigning the bar is enough to give it its size, the
        // visible share of the content.
        Assert.Equal(400f / 1200, bar.Size, 4);

        scroll.Content!.AnchoredPosition = new Vector2(-400, 0);
        Frame();
        Assert.Equal(0.5f, bar.Value, 4);

        // Works in the other direction too: setting the bar's value moves the content at once, to
        // the far end of its 800.
        bar.Value = 1;
        AssertNear(new Vector2(-800, 0), At(scroll));
    }

    [Fact]
    public void Content_that_grows_without_moving_resizes_the_scrollbar()
    {
        var scroll = MakeScrollView<ScrollView>(EdgeMode.Clamped, inertia: false);
        var bar = Add<Image>("Bar", scroll.Transform, new Vector2(20, 300), new Vector2(210, 0)).SceneObject.AddComponent<Scrollbar>();
        bar.Direction = SlideDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        Assert.Equal(300f / 900, bar.Size, 4);

        // The content grows downwards from its upper-left pivot, so its position and the bar's
        // value of 1 (the top) stay as they were. Only the bar's size changes, and ValueChanged
        // stays silent.
        scroll.Content!.SizeDelta = new Vector2(1200, 1500);
        Frame();

        Assert.Equal(300f / 1500, bar.Size, 4);
        Assert.Equal(1f, bar.Value, 4);
        Assert.Empty(m_values);
    }

    [Fact]
    public void A_derived_scroll_view_gets_the_drag_through_its_overrides_and_a_button_on_the_content_loses_its_click()
    {
        var scroll = MakeScrollView<TrackingScrollView>(EdgeMode.Clamped, inertia: false);
        var clicks = 0;
        // On the content's upper-left corner: under the pointer once the content has moved 30 left.
        var buttonRect = Rect("Button", scroll.Content, new Vector2(100, 100));
        buttonRect.AnchorMin = buttonRect.AnchorMax = new Vector2(0, 1);
        // The content's corner is at (440, 510) on the screen, so the button spans x 620..720 and
        // the press at 640 lands on it. After the move of 30 it spans 590..690, and the tap at 640
        // hits it again.
        buttonRect.AnchoredPosition = new Vector2(230, -150);
        var button = buttonRect.SceneObject.AddComponent<Image>().SceneObject.AddComponent<Button>();
        button.Clicked.Add(() => clicks++);
        Frame();

        Swipe(new(640, 360), new(630, 360), new(600, 360));
        Tap(640, 360);

        // The move to 630 begins the drag and is also its first drag call; the move to 600 is the
        // second. The one click counted comes from the tap, as the swipe took the button's first
        // press away.
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, scroll.Calls);
        AssertNear(new Vector2(-30, 0), At(scroll));
        Assert.Equal(1, clicks);
        Assert.False(button.IsPointerDown);
    }

    /// <summary>
    /// Notes the order of the drag calls and hands each on to the base class, without which the
    /// content would not move.
    /// </summary>
    private sealed class TrackingScrollView : ScrollView
    {
        public List<string> Calls { get; } = new();

        public override void OnBeginDrag(PointerEvent pointer)
        {
            Calls.Add("begin");
            base.OnBeginDrag(pointer);
        }

        public override void OnDrag(PointerEvent pointer)
        {
            Calls.Add("drag");
            base.OnDrag(pointer);
        }

        public override void OnEndDrag(PointerEvent pointer)
        {
            Calls.Add("end");
            base.OnEndDrag(pointer);
        }
    }
}
