/*
 * Checks which scene objects the event system notifies of clicks, drags, hovers, scrolling and the
 * back key, in what order and with what event data. The pointer tests build canvases with a ray
 * caster, run a frame, then feed the mouse through helpers that run one frame per step. Recorder
 * components write what they receive to a shared journal, which the test compares with an expected
 * list. Taking the journal also empties it, so a later check sees only newer entries. Positions
 * count from the lower left, with the screen's centre at (640, 360).
 */
using System.Numerics;

namespace Velt.Engine.Tests.UI.Events;

using Input = Velt.Engine.Input;

public sealed class EventSystemTests : PointerTest
{
    // A 400 x 300 panel in the middle of the screen (440..840, 210..510) receiving everything, holding
    // a click-only card (590..690, 335..385) with an icon that receives nothing, a drag-only strip
    // along the bottom (440..840, 210..250) and a label that is no ray-cast target over the right.
    // A popup canvas in front holds a click-only badge at 900..940, 340..380.
    private void BuildScene()
    {
        var canvas = EventCanvas();
        var panel = Add<Image>("Panel", canvas.Transform, new Vector2(400, 300));
        panel.SceneObject.AddComponent<PointerRecorder>();
        var card = Add<Image>("Card", panel.Transform, new Vector2(100, 50));
        card.SceneObject.AddComponent<ClickRecorder>();
        Add<Image>("Icon", card.Transform, new Vector2(20, 20));
        var strip = Add<Image>("Strip", panel.Transform, new Vector2(400, 40), new Vector2(0, -130));
        strip.SceneObject.AddComponent<DragRecorder>();
        // Covers x 740..840 over the panel's full height, so the click at (800, 300) lands on it
        // and must still reach the panel.
        Add<Image>("Label", panel.Transform, new Vector2(100, 300), new Vector2(150, 0)).RayCastTarget = false;
        var popup = EventCanvas("Popup", sortingOrder: 1);
        Add<Image>("Badge", popup.Transform, new Vector2(40, 40), new Vector2(280, 0)).SceneObject.AddComponent<ClickRecorder>();
        Frame();
    }

    /// <summary>
    /// Each kind of receiver is looked up on its own, walking up from the hit. At (640, 360) the
    /// icon is hit: the card takes no press, so enter, down and up go on to the panel, while the
    /// click stops at the card. At (500, 230) the strip takes only drags, so the click passes it
    /// too. The badge is clicked although nothing there receives the press, and (100, 100) hits
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(640, 360, "Panel.Enter Panel.Down Panel.Up Card.Click")]
    [InlineData(600, 340, "Panel.Enter Panel.Down Panel.Up Card.Click")]
    [InlineData(500, 300, "Panel.Enter Panel.Down Panel.Up Panel.Click")]
    [InlineData(800, 300, "Panel.Enter Panel.Down Panel.Up Panel.Click")]
    [InlineData(500, 230, "Panel.Enter Panel.Down Panel.Up Panel.Click")]
    [InlineData(920, 360, "Badge.Click")]
    [InlineData(100, 100, "")]
    public void A_click_presses_the_first_down_receiver_and_clicks_the_first_click_receiver_up_from_the_hit(float x, float y, string expected)
    {
        BuildScene();

        Tap(x, y);

        Assert.Equal(expected, string.Join(" ", Journal.Take()));
    }

    /// <summary>
    /// The move of 5 to x = 505 reports nothing; at 515, 15 from the press, the drag starts. The
    /// strip drags while the panel holds the press, so the panel gets its up at once and no click
    /// on release. The last number of a Drag entry is the X step since the previous frame: 515 -
    /// 505 = 10, then 535 - 515 = 20. The drop walks up from the strip to the panel and comes
    /// before the drag ends.
    /// </summary>
    [Fact]
    public void A_drag_begins_past_the_threshold_goes_to_the_drag_receiver_and_takes_the_press_away()
    {
        BuildScene();

        Swipe(new(500, 230), new(505, 230), new(515, 230), new(535, 232));

        Assert.Equal(new[]
        {
            "Panel.Enter", "Panel.Down", "Strip.BeginDrag 0", "Panel.Up", "Strip.Drag 0 10", "Strip.Drag 0 20",
            "Panel.Drop", "Strip.EndDrag 0",
        }, Journal.Take());
    }

    /// <summary>
    /// Here the panel receives both press and drag, so beginning the drag does not take the press
    /// away: the up waits for the release and comes just before the end of the drag. No click
    /// follows, as the pointer is over the badge by then.
    /// </summary>
    [Fact]
    public void A_drag_off_the_pressed_object_keeps_dragging_it_and_the_event_data_follows_the_press_and_the_hit()
    {
        BuildScene();
        var panel = SceneObject.Find("Panel")!.GetComponent<PointerRecorder>()!;

        Swipe(new(640, 360), new(640, 300), new(920, 360));

        Assert.Equal(new[]
        {
            "Panel.Enter", "Panel.Down", "Panel.BeginDrag", "Panel.Drag", "Panel.Exit", "Panel.Drag", "Panel.Up", "Panel.EndDrag",
        }, Journal.Take());
        // Snapshots are stored in order of arrival, so index 1 is the down and index 5 the second
        // drag. The entered and hit objects name what lies under the pointer (the icon), not the
        // receiver (the panel).
        var down = panel.Events[1];
        Assert.Equal(("Down", "Icon", "Icon"), (down.Kind, down.Entered?.Name, down.PressHit?.Name));
        var drag = panel.Events[5];
        Assert.Equal(new Vector2(640, 360), drag.PressPosition);
        Assert.Equal(new Vector2(920, 360), drag.Position);
        // Counted from the previous frame's (640, 300), not from the press: 920 - 640 and 360 -
        // 300.
        Assert.Equal(new Vector2(280, 60), drag.Delta);
        Assert.Equal("Badge", drag.Entered?.Name);
        Assert.Equal("Badge", drag.Hit?.Name);
        Assert.Equal("Icon", drag.PressHit?.Name);
        Assert.Equal(panel.SceneObject, drag.Dragged);
        Assert.Equal(panel.SceneObject, drag.Pressed);
        Assert.Null(drag.PressCamera);
        // The release is fed at the last mouse position, so the final event carries no movement.
        Assert.Equal(Vector2.Zero, panel.Events[^1].Delta);
    }

    /// <summary>
    /// Moving from the outer image onto its child enters the child without leaving the outer one,
    /// because the pointer is still inside the parent. Only the move to (10, 10), outside both,
    /// exits the outer image, and repeating that position reports nothing more.
    /// </summary>
    [Fact]
    public void A_hovering_mouse_enters_and_exits_along_the_hierarchy_and_scrolls_what_it_is_over()
    {
        var canvas = EventCanvas();
        var outer = Add<Image>("Outer", canvas.Transform, new Vector2(400, 400));
        outer.SceneObject.AddComponent<PointerRecorder>();
        var inner = Add<Image>("Inner", outer.Transform, new Vector2(100, 100));
        inner.SceneObject.AddComponent<PointerRecorder>();
        Frame();

        Hover(500, 360);
        Hover(640, 360);
        // The inner image receives the scroll, so it does not go on to the outer one. The hover
        // that follows at the same place shows that one turn is reported once.
        Wheel(645, 360, 2);
        Hover(645, 360);
        Hover(500, 360);
        Hover(10, 10);
        Hover(10, 10);

        Assert.Equal(new[] { "Outer.Enter", "Inner.Enter", "Inner.Scroll", "Inner.Exit", "Outer.Exit" }, Journal.Take());
    }

    /// <summary>
    /// The destroyed image gets no exit, and the outer one is not entered a second time when the
    /// pointer is fed again at the same place. It must still get its exit once the pointer leaves.
    /// </summary>
    [Fact]
    public void Destroying_what_the_pointer_is_in_exits_it_from_the_objects_above()
    {
        var canvas = EventCanvas();
        var outer = Add<Image>("Outer", canvas.Transform, new Vector2(400, 400));
        outer.SceneObject.AddComponent<PointerRecorder>();
        var inner = Add<Image>("Inner", outer.Transform, new Vector2(100, 100));
        inner.SceneObject.AddComponent<PointerRecorder>();
        Frame();
        Hover(640, 360);
        Assert.True(EventSystem.TryGetPointer(0, out var pointer));
        // The hovered chain runs from the innermost object up to the canvas, including objects
        // without a receiver.
        Assert.Equal(new[] { "Inner", "Outer", "Canvas" }, pointer.Hovered.Select(o => o.Name));

        inner.SceneObject.Destroy();
        Frame();
        Hover(640, 360);
        Hover(10, 10);

        Assert.Equal(new[] { "Inner.Enter", "Outer.Enter", "Outer.Exit" }, Journal.Take());
        // This is the event object fetched before the destruction: the system updates it in place,
        // so its list is now empty.
        Assert.Empty(pointer.Hovered);
    }

    [Fact]
    public void Two_fingers_drag_at_once_each_with_its_own_event_data_and_a_lifted_one_ends_its_drag()
    {
        var canvas = EventCanvas();
        Add<Image>("Pad", canvas.Transform, new Vector2(800, 300)).SceneObject.AddComponent<DragRecorder>();
        Frame();

        // Held with the mouse, the pinch key adds a second finger mirrored around where the mouse went down.
        Input.FeedKey(Input.PinchModifier, true);
        // Both fingers go down here, which makes this the press position of the second one too.
        Down(640, 360);
        // The mouse moves 30 to the right, so the mirrored finger lies at 640 - 30 = 610 and
        // reports a step of -30.
        Down(670, 360);
        Assert.True(EventSystem.TryGetPointer(1, out var second));
        Assert.Equal(new Vector2(610, 360), second.Position);
        Assert.Equal(new Vector2(640, 360), second.PressPosition);
        Input.FeedKey(Input.PinchModifier, false);
        // The first frame without the pinch key: finger 1 ends its drag before finger 0 reports
        // its step of 10, and its pointer can no longer be looked up.
        Down(680, 360);
        Assert.False(EventSystem.TryGetPointer(1, out _));
        Up();

        Assert.Equal(new[]
        {
            "Pad.BeginDrag 0", "Pad.Drag 0 30", "Pad.BeginDrag 1", "Pad.Drag 1 -30", "Pad.EndDrag 1", "Pad.Drag 0 10", "Pad.EndDrag 0",
        }, Journal.Take());
    }

    [Fact]
    public void Clicks_in_quick_succession_count_up_and_a_pause_starts_again()
    {
        var canvas = EventCanvas();
        var target = Add<Image>("Target", canvas.Transform, new Vector2(100, 100)).SceneObject.AddComponent<PointerRecorder>();
        Frame();

        Tap(640, 360);
        Tap(640, 360);
        Tap(640, 360);
        // One step of a whole second between two taps is long enough to break the series, so the
        // next click counts as 1 again.
        EngineLoop.Step(1f);
        Tap(640, 360);
        Tap(640, 360);

        Assert.Equal(new[] { 1, 2, 3, 1, 2 }, target.Events.Where(e => e.Kind == "Click").Select(e => e.ClickCount));
    }

    /// <summary>
    /// With its only receiver disabled, the front image counts as having none and the click goes up
    /// to the back one. Once it has enabled receivers, the click stops there, even though one of
    /// them throws.
    /// </summary>
    [Fact]
    public void Disabled_receivers_are_skipped_and_a_failing_one_is_logged_without_stopping_the_others()
    {
        var canvas = EventCanvas();
        var back = Add<Image>("Back", canvas.Transform, new Vector2(300, 300));
        back.SceneObject.AddComponent<ClickRecorder>();
        var front = Add<Image>("Front", back.Transform, new Vector2(100, 100));
        front.SceneObject.AddComponent<ClickRecorder>().Enabled = false;
        Frame();
        Tap(640, 360);
        Assert.Equal(new[] { "Back.Click" }, Journal.Take());

        // The front image now holds a disabled recorder, a throwing receiver and an enabled
        // recorder. The single Front.Click expected below comes from the last one.
        front.SceneObject.AddComponent<FailingClick>();
        front.SceneObject.AddComponent<ClickRecorder>();
        using var log = LogCapture.Begin();
        Tap(640, 360);

        Assert.Equal(new[] { "Front.Click" }, Journal.Take());
        Assert.Contains(log.Lines(LogLevel.Error), line => line.Contains("click failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Execute_reaches_the_object_itself_only_and_ray_casting_all_lists_every_hit_front_to_back()
    {
        var canvas = EventCanvas();
        var under = Add<Image>("Under", canvas.Transform, new Vector2(300, 300));
        under.SceneObject.AddComponent<ClickRecorder>();
        var over = Add<Image>("Over", under.Transform, new Vector2(100, 100));
        Frame();
        Down(640, 360);
        Assert.True(EventSystem.TryGetPointer(0, out var pointer));

        // The front image has no click receiver. Execute does not look at the parent, so it
        // returns false and the journal stays empty.
        Assert.False(EventSystem.Execute(over.SceneObject, pointer, PointerEvents.Click));
        Assert.Empty(Journal.Take());
        // The upward variant returns the object that handled the event, here the parent. With the
        // direct call below, that makes two entries.
        Assert.Equal("Under", EventSystem.ExecuteUpward(over.SceneObject, pointer, PointerEvents.Click)?.Name);
        Assert.True(EventSystem.Execute(under.SceneObject, pointer, PointerEvents.Click));
        Assert.Equal(new[] { "Under.Click", "Under.Click" }, Journal.Take());

        var hits = new List<RayCastHit>();
        EventSystem.RayCastAll(new Vector2(640, 360), hits);
        // The child is drawn over its parent, so it comes first.
        Assert.Equal(new[] { "Over", "Under" }, hits.Select(h => h.SceneObject.Name));
    }

    /// <summary>
    /// The key goes down between the first and second frame and is held through the third. The
    /// counter reads 0 in the first frame, so a single 1 means that neither holding nor releasing
    /// the key raises the event.
    /// </summary>
    [Fact]
    public void The_back_key_is_reported_in_the_frame_it_goes_down_only()
    {
        var raised = new List<int>();
        EventSystem.BackKeyPressed += () => raised.Add(Clock.FrameCount);
        Frame();
        Input.FeedKey(Key.Escape, true);
        Frame();
        Frame();
        Input.FeedKey(Key.Escape, false);
        Frame();

        Assert.Equal(new[] { 1 }, raised);
    }

    [Fact]
    public void The_press_camera_is_the_camera_of_the_canvas_pressed_on()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var canvas = EventCanvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.Camera = camera;
        var target = Add<Image>("Target", canvas.Transform, new Vector2(100, 100)).SceneObject.AddComponent<PointerRecorder>();
        Frame();

        Tap(640, 360);

        // The first event is the enter, which comes before the press, so there is no press camera
        // yet. By the click it is set.
        Assert.Null(target.Events[0].PressCamera);
        Assert.Same(camera, target.Events.Single(e => e.Kind == "Click").PressCamera);
    }

    private sealed class FailingClick : Behaviour, IPointerClickReceiver
    {
        /// <summary>
        /// The test looks for this message in the error log, so both texts must change together.
        /// </summary>
        public void OnPointerClick(PointerEvent pointer) => throw new InvalidOperationException("click failed");
    }
}
