/*
 * Feeds mouse and key states into Input and steps the real frame loop, then compares the events
 * that the pointer handlers raised. The constructor builds the assets world, an 800 x 600 display
 * and a canvas with a ray caster; Target places pictures on that canvas, and Mouse and Drag move
 * the pointer over them. Handlers write short texts to m_events, which most tests compare in
 * order. Timing comes from the number of frames, at 60 to the second. Dispose releases the world.
 */
using System.Numerics;
using Velt.Engine;
using Velt.Tests.Assets;

namespace Velt.Tests.UI.Input;

using Input = Velt.Engine.Input;

/// <summary>The pointer handlers driven by a fed mouse through the real event system and frame loop, on a 800 x 600 screen.</summary>
public sealed class PointerHandlerTests : IClassFixture<PackedGame>, IClassFixture<UI.Scroll.GridGame>, IDisposable
{
    private readonly AssetsWorld m_world;
    private readonly Canvas m_canvas;
    private readonly List<string> m_events = new();

    public PointerHandlerTests(PackedGame game, UI.Scroll.GridGame grid)
    {
        m_world = new AssetsWorld(game, grid.PackagePath);
        Display.Width = 800;
        Display.Height = 600;
        m_canvas = SceneObject.WithRectangle("Canvas").AddComponent<Canvas>();
        m_canvas.SceneObject.AddComponent<GraphicRayCaster>();
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>A 200 x 200 picture in the middle of the screen (300..500, 200..400).</summary>
    private Image Target(string name, Transform? parent = null)
    {
        var image = SceneObject.WithRectangle(name, parent ?? m_canvas.Transform).AddComponent<Image>();
        image.RectangleTransform!.SizeDelta = new Vector2(200, 200);
        return image;
    }

    private static void Mouse(float x, float y, bool pressed, int frames = 1, float delta = 1f / 60)
    {
        // The state is fed once and holds for all the frames stepped after it, so a long press is
        // one call with many frames.
        Input.FeedPointer(new Vector2(x, y), pressed);
        for (var i = 0; i < frames; i++)
            EngineLoop.Step(delta);
    }

    /// <summary>
    /// Rounding keeps a product that falls just below a whole number from losing a frame: 0.3 s
    /// gives 18 frames and 1.1 s gives 66.
    /// </summary>
    private static int FramesOf(float seconds) => (int)MathF.Round(seconds * 60);

    [Fact]
    public void A_short_tap_raises_only_the_end_with_count_0()
    {
        var touch = Target("Touch").SceneObject.AddComponent<UILongTouch>();
        Listen(touch);
        Mouse(400, 300, false);
        Mouse(400, 300, true, FramesOf(0.3f));
        Mouse(400, 300, false, 5);
        // Moves off the picture, whose right edge is at 500. The single "exit 0" shows that
        // releasing and then leaving do not both raise the end.
        Mouse(700, 300, false);

        Assert.Equal(new[] { "exit 0" }, m_events);
    }

    [Fact]
    public void Holding_starts_once_repeats_every_interval_after_the_start_phase_and_ends_with_the_count()
    {
        var touch = Target("Touch").SceneObject.AddComponent<UILongTouch>();
        Listen(touch);
        Mouse(400, 300, false);
        var times = new List<float>();
        touch.onLongClickExectuteHandler = _ => times.Add(Clock.Time);
        var start = Clock.Time;
        // 89 frames, just short of 1.5 s. The repeats are due at about 1.2 s and 1.4 s after the
        // press, so two of them fit.
        Mouse(400, 300, true, FramesOf(1.5f) - 1);
        Mouse(400, 300, false, 30);
        Mouse(700, 300, false);

        // The end reports 1 after two runs of the repeat handler, and the short tap above reports
        // 0.
        Assert.Equal(new[] { "enter Touch", "exit 1" }, m_events);
        Assert.Equal(2, times.Count);
        // The times are compared to one decimal, which allows for a frame or so of delay between
        // feeding the press and its effect.
        Assert.Equal(1.2f, times[0] - start, 1);
        Assert.Equal(1.4f, times[1] - start, 1);

        // A second press starts its clock afresh: its start phase is whole again.
        m_events.Clear();
        times.Clear();
        Mouse(400, 300, false);
        // 1.1 s is enough for the start but short of the first repeat at 1.2 s; time left over
        // from the first press would let a repeat through.
        Mouse(400, 300, true, FramesOf(1.1f));
        Assert.Equal(new[] { "enter Touch" }, m_events);
        Assert.Empty(times);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_passes_on_to_a_button_below_only_with_pass_through(bool pass)
    {
        // Both pictures cover the same area, and the one added later lies on top and is hit first.
        var below = Target("Below").SceneObject.AddComponent<Button>();
        var clicked = 0;
        below.Clicked.Add(() => clicked++);
        var handler = Target("Above").SceneObject.AddComponent<UIClickHandler>();
        handler.enableEventPass = pass;
        handler.OnUIClick = e =>
        {
            // The local point is measured from the picture's centre at (400, 300), so the pointer
            // at (450, 300) gives 50 and 0.
            handler.PointToLocalPointInRectangle(e, handler.SceneObject.RectangleTransform!, out var x, out var y);
            m_events.Add($"click {x} {y}");
        };
        Mouse(450, 300, false);
        Mouse(450, 300, true);
        Mouse(450, 300, false);

        Assert.Equal(new[] { "click 50 0" }, m_events);
        Assert.Equal(pass ? 1 : 0, clicked);
    }

    [Fact]
    public void A_drag_handler_forwards_begin_moves_and_end()
    {
        var handler = Target("Dragged").SceneObject.AddComponent<UIDragHandler>();
        handler.OnUIBeginDrag = _ => m_events.Add("begin");
        handler.OnUIDrag = e => m_events.Add($"drag {e.Position.X}");
        handler.OnUIEndDrag = _ => m_events.Add("end");
        Drag(from: 400, to: 460);

        Assert.Equal("begin", m_events[0]);
        // Only the first event and the last two are checked, so the number of moves in between is
        // left open.
        Assert.Equal("drag 460", m_events[^2]);
        Assert.Equal("end", m_events[^1]);
    }

    [Fact]
    public void Dragging_without_a_copy_template_does_nothing_and_with_one_drops_the_object_itself_on_a_target()
    {
        var drop = Target("Drop").SceneObject;
        // Shifts the target to cover 550..750, clear of the source at 300..500, with its centre at
        // 650 where the drags end.
        drop.RectangleTransform!.AnchoredPosition = new Vector2(250, 0);
        var dropable = drop.AddComponent<UIDropable>();
        dropable.enterHandler = go => m_events.Add("enter " + go.Name);
        dropable.exitHandler = go => m_events.Add("exit " + go.Name);
        dropable.dropHandler = go => m_events.Add("drop " + go.Name);
        var dragable = Target("Source").SceneObject.AddComponent<UIDragable>();
        dragable.container = m_canvas.Transform;

        // No drag in progress: hovering the target raises nothing.
        Mouse(650, 300, false);
        Mouse(100, 300, false);
        Assert.Empty(m_events);

        // There is no template yet, so the target is told about the source and no copy is
        // involved.
        Drag(from: 400, to: 650);
        Assert.Equal(new[] { "enter Source", "drop Source" }, m_events);

        m_events.Clear();
        // With a template, the begin and end handlers receive the copy, placed under the
        // container, while the target still receives the source.
        dragable.copyPrefab = AssetsUtils.Load("UI/Item");
        dragable.beginHandler = go => m_events.Add($"begin {go.Name} under {go.Transform.Parent!.SceneObject.Name}");
        dragable.endHandler = go => m_events.Add($"end {go.Name} at {MathF.Round(go.Transform.Position.X)}");
        Drag(from: 400, to: 650);
        // One more frame lets the copy's removal finish before the search for it below.
        EngineLoop.Step(1f / 60);

        // Both sides are sorted, so the test does not fix whether the end or the drop is reported
        // first.
        Assert.Equal(new[] { "begin Item under Canvas", "enter Source", "end Item at 650", "drop Source" }.Order(), m_events.Order());
        Assert.Null(SceneObject.Find("Item"));
    }

    [Fact]
    public void The_escape_key_calls_back_once_per_press()
    {
        var keys = new SceneObject("Keys").AddComponent<UIKeyHandler>();
        var calls = 0;
        keys.OnUIKeyEscapeCallback = () => calls++;
        // The key stays down for five frames, so a handler that looked at the held state instead
        // of the press would call back five times.
        Input.FeedKey(Key.Escape, true);
        for (var i = 0; i < 5; i++)
            EngineLoop.Step(1f / 60);
        Input.FeedKey(Key.Escape, false);
        EngineLoop.Step(1f / 60);

        Assert.Equal(1, calls);
    }

    private static void Drag(float from, float to)
    {
        Mouse(from, 300, false);
        Mouse(from, 300, true);
        // Steps of 10 pixels to the right; from must lie below to, and a distance that is a
        // multiple of 10 makes the last move land exactly on to before the release there.
        for (var x = from + 10; x <= to; x += 10)
            Mouse(x, 300, true);
        Mouse(to, 300, false);
    }

    private void Listen(UILongTouch touch)
    {
        touch.onLongClickEnterHandler = go => m_events.Add("enter " + go.Name);
        touch.onLongClickExitHandler = (_, count) => m_events.Add("exit " + count);
    }
}
