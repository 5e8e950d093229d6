/*
 * Drives GestureScrollRect with touches, mouse moves, wheel steps and keys, where the PointerStage
 * helpers step the engine after feeding input, and then reads the scale and anchored position of
 * the content. The constructor builds viewport, content and component and hooks callbacks that
 * append words to m_events, so a test can check which events came and in what order. Tests clear
 * that list between preparing a state and checking it. The expected scale of a pinch is the scale
 * at its start plus the ratio of the finger distances minus one, held between 0.6 and 1.25 unless
 * a test sets other limits.
 */
using System.Numerics;
using Velt.Engine;

namespace Velt.Tests.UI.Scroll;

using Input = Velt.Engine.Input;

/// <summary>
/// The pinch-zoom scroll view driven through real frames: a viewport 400 x 300 in the middle of the
/// screen (x 200..600, y 150..450, centre 400, 300) over a content 2000 x 2000 centred in it.
/// </summary>
public sealed class GestureScrollRectTests : PointerStage
{
    /// <summary>
    /// This screen point is the middle of the viewport and, at anchored position zero, also the
    /// pivot of the content. Zooming about it therefore changes the scale but leaves the anchored
    /// position at zero.
    /// </summary>
    private static readonly Vector2 s_centre = new(400, 300);

    private readonly GestureScrollRect m_view;
    private readonly RectangleTransform m_content;
    private readonly List<string> m_events = new();

    public GestureScrollRectTests()
    {
        // With its pivot in the upper-left corner, the viewport needs the offset (-200, 150) from
        // the canvas centre to lie in the middle of the screen. The content has a central pivot
        // instead, so its anchored position is zero when it is centred.
        var viewport = Panel("Viewport", Canvas.Transform, new Vector2(400, 300), new Vector2(0, 1), new Vector2(-200, 150));
        m_content = Panel("Content", viewport, new Vector2(2000, 2000), new Vector2(0.5f, 0.5f), Vector2.Zero);
        m_view = viewport.SceneObject.AddComponent<GestureScrollRect>();
        m_view.Content = m_content;
        m_view.OnScaleChange = () => m_events.Add("scale");
        m_view.OnDragBegin = () => m_events.Add("drag");
        m_view.OnDragEnd = () => m_events.Add("end");
        // Adding 0f turns a rounded negative zero into plain zero, which would otherwise print as
        // "-0" and break the text comparison.
        m_view.OnClick = (x, y) => m_events.Add($"click {MathF.Round(x, 2)} {MathF.Round(y, 2) + 0f}");
        m_view.OnScrollToCenter = () => m_events.Add("centred");
        // One frame runs with the finished hierarchy before a test feeds its first input.
        Frames(1);
    }

    private float Scale => m_content.LocalScale.X;

    /// <summary>The content point under a screen point.</summary>
    private Vector2 ContentAt(Vector2 screen)
    {
        Assert.True(m_content.ScreenPointToLocalPoint(screen, null, out var local));
        return local;
    }

    /// <summary>
    /// With a starting scale of 1 the new scale is simply the distance ratio: 300 / 200 asks for
    /// 1.5 and is cut to 1.25, while 222 / 200 gives 1.11. The last column counts the scale
    /// callbacks, so a pinch that is too small must also stay silent.
    /// </summary>
    [Theory]
    [InlineData(200, 300, 1.25f, 1)] // asks for 1.5
    [InlineData(300, 100, 0.6f, 1)] // asks for 0.333
    [InlineData(200, 210, 1f, 0)] // within the 10-pixel dead zone
    [InlineData(200, 222, 1.11f, 1)] // the first move past it applies the whole ratio
    [InlineData(1000, 1015, 1f, 0)] // asks for 1.015: below the smallest step of 0.02
    public void A_pinch_scales_by_the_change_of_the_finger_distance_within_the_limits(float from, float to, float scale, int scaleChanges)
    {
        Pinch(s_centre, from, to);

        Assert.Equal(scale, Scale, 4);
        Assert.Equal(scaleChanges, m_events.Count(e => e == "scale"));
        AssertNear(Vector2.Zero, m_content.AnchoredPosition);
    }

    [Fact]
    public void A_pinch_keeps_the_content_point_between_the_fingers_in_place()
    {
        // The centre lies (-100, -50) from the content's pivot. At scale 1.2 that point would move
        // to (-120, -60), so the content has to shift by (20, 10) to keep it under the fingers.
        var centre = new Vector2(300, 250);
        var before = ContentAt(centre);
        Pinch(centre, 100, 120);

        Assert.Equal(1.2f, Scale, 4);
        AssertNear(before, ContentAt(centre), 0.01f);
    }

    [Fact]
    public void Fingers_that_start_at_one_point_zoom_once_they_part_and_never_make_a_position_of_no_number()
    {
        // Both fingers travel 10 pixels together, which passes the drag threshold, so the pinch
        // begins at distance 0. A plain ratio against that distance would divide by zero; the
        // scale has to stay 1 until the fingers part. The later step from 200 to 300 asks for more
        // than the upper limit and ends at 1.25.
        Fingers(s_centre - new Vector2(10, 0), s_centre - new Vector2(10, 0));
        Fingers(s_centre, s_centre);
        Assert.Equal(1f, Scale);
        Spread(s_centre, 200);
        Spread(s_centre, 300);
        Lift();

        Assert.Equal(1.25f, Scale, 4);
        Assert.True(float.IsFinite(m_content.AnchoredPosition.X) && float.IsFinite(m_content.AnchoredPosition.Y));
    }

    [Fact]
    public void After_a_pinch_the_finger_left_down_does_not_scroll_and_the_end_comes_with_the_last_finger()
    {
        Pinch(s_centre, 200, 240);
        m_events.Clear();
        var position = m_content.AnchoredPosition;
        // Finger 2 lifts while finger 3 stays where the 240-pixel pinch left it, 120 right of the
        // centre. It then travels 120 pixels, far beyond the drag threshold, and still must
        // neither scroll nor raise an event.
        Fingers(null, s_centre + new Vector2(120, 0));
        Fingers(null, s_centre + new Vector2(50, 0));
        Fingers(null, s_centre);
        Assert.Equal(position, m_content.AnchoredPosition);
        Assert.Empty(m_events);

        Lift();
        // Half a second of frames shows that no inertia moves the content after the last finger
        // has gone.
        Frames(30);
        Assert.Equal(new[] { "end" }, m_events);
        Assert.Equal(position, m_content.AnchoredPosition);
    }

    [Fact]
    public void A_one_finger_drag_scrolls_raises_its_begin_on_every_move_and_a_tap_reports_content_coordinates()
    {
        m_view.Inertia = false;
        // The press at 400 raises nothing and the three moves raise "drag" once each. The
        // threshold is passed at 390, so the content follows from there: 370 - 390 = -20.
        MouseDrag(300, FrameTime, 400, 390, 380, 370);
        Assert.Equal(new[] { "drag", "drag", "drag", "end" }, m_events);
        // The drag takes the content from where the pointer passed the drag threshold.
        Assert.Equal(-20, m_content.AnchoredPosition.X, 3);

        m_events.Clear();
        m_view.ScrollWithAnchoredPositon(0, 0);
        Pinch(s_centre, 100, 125);
        Lift();
        m_events.Clear();
        // A single x presses and releases at the same point, which makes a tap. The pinch left the
        // scale at 1.25, so the tap 50 pixels right of the centre reports 50 / 1.25 = 40 in
        // content units.
        MouseDrag(300, FrameTime, 450);
        Assert.Equal(new[] { "click 40 0" }, m_events);
    }

    /// <summary>
    /// The content may move by half of what it exceeds the viewport by: (2000 - 400) / 2 = 800 to
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(2000, 5000, 800)]
    [InlineData(2000, -5000, -800)]
    [InlineData(2000, 300, 300)]
    [InlineData(300, 50, 0)] // a content narrower than the viewport stays centred
    public void Scrolling_keeps_the_content_over_the_viewport(float width, float x, float expected)
    {
        m_content.SizeDelta = new Vector2(width, 2000);
        m_view.ScrollWithAnchoredPositon(x, 0);
        Assert.Equal(expected, m_content.AnchoredPosition.X, 3);

        // Going back to zero first gives ScrollWithInternal the same starting point, so both ways
        // of scrolling must reach the same clamped value.
        m_view.ScrollWithAnchoredPositon(0, 0);
        m_view.ScrollWithInternal(x, 0);
        Assert.Equal(expected, m_content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Zooming_out_below_the_viewport_centres_the_content_and_it_stays_there_when_let_go()
    {
        m_content.SizeDelta = new Vector2(600, 600);
        m_view.MinScale = 0.2f;
        // The distance ratio of 0.1 is raised to the lower limit of 0.2, which leaves a content of
        // 120 x 120 in a viewport of 400 x 300. The fingers are off centre on purpose: keeping the
        // point between them in place would pull the content away from the middle.
        Pinch(new Vector2(250, 200), 300, 30);
        Lift();
        Frames(30);

        Assert.Equal(0.2f, Scale, 4);
        AssertNear(Vector2.Zero, m_content.AnchoredPosition);
    }

    [Fact]
    public void A_refused_position_puts_the_content_back_and_stops_its_inertia()
    {
        var accept = true;
        m_view.OnPositionChange = () => accept;
        MouseDrag(300, FrameTime, 400, 390, 370);
        Frames(1);
        // Read after the last accepted frame and before the callback starts to refuse, so this is
        // the position to which the content must return.
        var accepted = m_content.AnchoredPosition;
        accept = false;
        MouseDrag(300, FrameTime, 400, 390, 300, 200);
        // Inertia is left on in this test, so a velocity that survived the refusal would show in
        // these frames.
        Frames(20);

        AssertNear(accepted, m_content.AnchoredPosition);
        Assert.Equal(Vector2.Zero, m_view.Velocity);
    }

    [Fact]
    public void Centring_glides_to_a_marker_in_half_a_second_or_reports_at_once_when_already_there()
    {
        var marker = SceneObject.WithRectangle("Marker", m_content).RectangleTransform!;
        marker.AnchoredPosition = new Vector2(300, 200);
        m_view.ScrollToCenter(marker);
        // The first 15 frames cover 0.25 s and must stay silent; the next 16 bring the total to
        // about 0.52 s, just past the end of the glide.
        Frames(15);
        Assert.Empty(m_events);
        Frames(16);
        Assert.Equal(new[] { "centred" }, m_events);
        AssertNear(new Vector2(-300, -200), m_content.AnchoredPosition);
        // The viewport's pivot is its upper-left corner, which lies at (100, 350) in the content
        // now. Adding (200, -150) leads from that corner to the middle, where the marker is.
        AssertNear(new Vector2(300, 200), m_view.ToContentLocalPosition(m_view.Viewport!) + new Vector2(200, -150));

        m_view.ScrollToCenter(marker);
        // No frame has run since the call, so the second event was raised inside ScrollToCenter
        // itself.
        Assert.Equal(new[] { "centred", "centred" }, m_events);

        // Without animation it is there at once, unannounced; and a drag stops a glide under way.
        m_view.ScrollToCenterByWorldXYZ(400, 300, 0, false);
        AssertNear(new Vector2(-300, -200), m_content.AnchoredPosition);
        // The target lies 100 to the right of the marker, so there is a real glide to interrupt.
        // The 40 frames after the drag last longer than a whole glide, so a third "centred" would
        // have shown up.
        m_view.ScrollToCenterByWorldXYZ(marker.Position.X + 100, marker.Position.Y, 0, true);
        Frames(5);
        Mouse(400, 300, true);
        Mouse(430, 300, true);
        Mouse(430, 300, false);
        Frames(40);
        Assert.Equal(new[] { "centred", "centred", "drag", "end" }, m_events);
    }

    [Fact]
    public void Limits_the_wrong_way_round_are_taken_as_the_range_between_them_and_limits_of_no_size_are_refused()
    {
        m_view.MinScale = 2;
        m_view.MaxScale = 1.5f;
        // The limits span 1.5 to 2 whichever property holds the larger value. A ratio of 3 stops
        // at 2, and closing the fingers to 50 stops at 1.5.
        Pinch(s_centre, 100, 300);
        Assert.Equal(2f, Scale, 4);
        Spread(s_centre, 50);
        Assert.Equal(1.5f, Scale, 4);

        foreach (var bad in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => m_view.MinScale = bad);
            Assert.Throws<ArgumentOutOfRangeException>(() => m_view.MaxScale = bad);
        }
        // Assert.Throws accepts the exact type only, so a bad coordinate must raise a plain
        // ArgumentException, whereas a bad limit raises ArgumentOutOfRangeException.
        Assert.Throws<ArgumentException>(() => m_view.ScrollWithInternal(float.NaN, 0));
        Assert.Throws<ArgumentException>(() => m_view.ScrollToCenterByWorldXYZ(0, float.PositiveInfinity, 0, true));
    }

    [Fact]
    public void A_content_a_script_scaled_to_nothing_keeps_a_position_of_numbers()
    {
        // Converting a screen distance to content units divides by the scale, so a scale of zero
        // could turn the position into infinity or NaN.
        m_content.LocalScale = Vector3.Zero;
        m_view.ScrollWithInternal(50, 20);
        m_view.ScrollToCenterByWorldXYZ(300, 300, 0, false);
        Pinch(s_centre, 100, 200);
        Lift();

        Assert.True(float.IsFinite(m_content.AnchoredPosition.X) && float.IsFinite(m_content.AnchoredPosition.Y), $"{m_content.AnchoredPosition}");
        // The pinch starts from scale 0: doubling the distance asks for 0 + 2 - 1.
        Assert.Equal(1f, Scale, 4);
    }

    [Fact]
    public void The_wheel_with_the_pinch_modifier_zooms_about_the_pointer_and_small_zooms_add_up()
    {
        var pointer = new Vector2(500, 400);
        var before = ContentAt(pointer);
        Input.FeedKey(Input.PinchModifier, true);
        Input.FeedScroll(new Vector2(0, 1));
        Mouse(pointer.X, pointer.Y, false);
        Input.FeedKey(Input.PinchModifier, false);
        Assert.Equal(Input.WheelZoomStep, Scale, 4);
        AssertNear(before, ContentAt(pointer), 0.01f);

        // Three zooms of 1.006 multiply to about 1.018 and are held back; the fourth brings the
        // product to about 1.024, past the smallest step, and the whole product is applied at
        // once.
        for (var i = 0; i < 3; i++)
        {
            Input.FeedZoom(1.006f);
            Mouse(pointer.X, pointer.Y, false);
        }
        Assert.Equal(Input.WheelZoomStep, Scale, 4);
        Input.FeedZoom(1.006f);
        Mouse(pointer.X, pointer.Y, false);
        Assert.Equal(Input.WheelZoomStep * MathF.Pow(1.006f, 4), Scale, 4);

        // A zoom left below the smallest step does not outlive a drag, nor take the content back to where it was before it.
        var scale = Scale;
        Input.FeedZoom(1.015f);
        Mouse(pointer.X, pointer.Y, false);
        m_view.Inertia = false;
        MouseDrag(pointer.Y, FrameTime, pointer.X, pointer.X - 10, pointer.X - 60);
        before = ContentAt(pointer);
        // Had the 1.015 from before the drag survived, the two would make about 1.030 and change
        // the scale here. The following 1.01 makes 1.015 * 1.01, about 1.025, which is enough.
        Input.FeedZoom(1.015f);
        Mouse(pointer.X, pointer.Y, false);
        Assert.Equal(scale, Scale);
        Input.FeedZoom(1.01f);
        Mouse(pointer.X, pointer.Y, false);
        Assert.Equal(scale * 1.015f * 1.01f, Scale, 4);
        AssertNear(before, ContentAt(pointer), 0.01f);
    }

    [Fact]
    public void The_mouse_with_the_pinch_modifier_pinches_with_its_mirrored_finger()
    {
        Input.FeedKey(Input.PinchModifier, true);
        Mouse(400, 300, true);
        // The mirrored finger is at 390 here and at 350 in the next frame, so the ratio is 100 /
        // 20 = 5 and the scale stops at the upper limit.
        Mouse(410, 300, true);
        Mouse(450, 300, true);
        Mouse(450, 300, false);
        Input.FeedKey(Input.PinchModifier, false);
        Frames(1);

        // The pinch starts 20 apart, where the fingers passed the drag threshold, and ends 100 apart.
        Assert.Equal(1.25f, Scale, 4);
        Assert.Equal(new[] { "scale", "end" }, m_events);
    }

    /// <summary>
    /// A position with NaN fails as well, because a comparison with a NaN distance is false.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
