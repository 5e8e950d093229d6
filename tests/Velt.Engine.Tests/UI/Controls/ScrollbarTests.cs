/*
 * Checks how a scrollbar places its handle, follows a drag, pages towards a press and snaps to
 * steps. MakeScrollbar builds a bar 400 wide with a handle of 100, which leaves 300 for the handle
 * to travel, and the expected values follow from that.
 */
using System.Numerics;
using Velt.Engine.Tests.UI.Events;

namespace Velt.Engine.Tests.UI.Controls;

public sealed class ScrollbarTests : PointerTest
{
    private readonly List<float> m_values = new();

    // A 400 x 40 horizontal scrollbar (440..840, 340..380) whose handle covers a quarter of it.
    private Scrollbar MakeScrollbar(int steps = 0)
    {
        var canvas = EventCanvas();
        var background = Add<Image>("Scrollbar", canvas.Transform, new Vector2(400, 40));
        var scrollbar = background.SceneObject.AddComponent<Scrollbar>();
        var handle = Add<Image>("Handle", background.Transform, Vector2.Zero).RectangleTransform!;
        scrollbar.Handle = handle;
        scrollbar.Size = 0.25f;
        scrollbar.Steps = steps;
        scrollbar.ValueChanged.Add(m_values.Add);
        Frame();
        return scrollbar;
    }

    [Fact]
    public void The_handle_spans_its_size_at_the_value()
    {
        var scrollbar = MakeScrollbar();
        scrollbar.Value = 0.5f;
        Frame();

        var handle = scrollbar.Handle!;
        // The handle has 1 - 0.25 = 0.75 of the bar to move in, so at 0.5 it starts at 0.375 and
        // ends 0.25 further on.
        Assert.Equal((0.375f, 0.625f), (handle.AnchorMin.X, handle.AnchorMax.X));
    }

    [Fact]
    public void A_handle_dragged_where_it_was_grabbed_moves_the_value_with_the_pointer()
    {
        var scrollbar = MakeScrollbar();

        // The handle covers 440..540; grabbed 30 in from its centre, moved 150 right of 3/4 of the free 300.
        Down(520, 360);
        Down(545, 360);
        Down(670, 360);
        Up();

        // The distance counts from the press at 520, not from where the drag began: 670 - 520 =
        // 150. Centring the handle on the pointer would give 180 / 300 = 0.6 instead.
        Assert.Equal(0.5f, scrollbar.Value, 4);
        Assert.Equal(150f / 300, m_values[^1], 4);
    }

    /// <summary>
    /// At value 0 the handle covers 440..540. A press at 800 moves the value by 0.25 and no
    /// further, with free movement or with five steps (0, 0.25, 0.5, 0.75, 1). A press at 460 is on
    /// the handle and changes nothing.
    /// </summary>
    [Theory]
    [InlineData(800, 0, 0.25f)]
    [InlineData(800, 5, 0.25f)]
    [InlineData(460, 0, 0f)]
    public void A_press_beside_the_handle_pages_towards_the_pointer(float x, int steps, float expected)
    {
        var scrollbar = MakeScrollbar(steps);

        Tap(x, 360);

        Assert.Equal(expected, scrollbar.Value, 4);
    }

    [Fact]
    public void Steps_snap_the_value()
    {
        // Three steps allow 0, 0.5 and 1, so 0.3 goes to 0.5 and 0.8 goes to 1.
        var scrollbar = MakeScrollbar(steps: 3);

        scrollbar.Value = 0.3f;
        scrollbar.Value = 0.8f;

        Assert.Equal(new[] { 0.5f, 1f }, m_values);
    }
}
