/*
 * Checks that a slider turns pointer positions into values in its four directions, and that its
 * value stays within its limits. MakeSlider builds a slider with track, fill and handle and
 * records the reported values in m_values; the tests press, drag or assign values and compare the
 * result with that list.
 */
using System.Numerics;
using Velt.Engine.Tests.UI.Events;

namespace Velt.Engine.Tests.UI.Controls;

public sealed class SliderTests : PointerTest
{
    private readonly List<float> m_values = new();

    // A 400 x 40 slider in the middle of the screen (440..840, 340..380) whose track holds a fill and a handle.
    private Slider MakeSlider(SlideDirection direction, float min = 0, float max = 1, bool whole = false)
    {
        var canvas = EventCanvas();
        // The long side follows the direction. An upright slider covers x 620..660 and y 160..560
        // instead of the area given above.
        var background = Add<Image>("Slider", canvas.Transform, direction is SlideDirection.LeftToRight or SlideDirection.RightToLeft
            ? new Vector2(400, 40)
            : new Vector2(40, 400));
        var slider = background.SceneObject.AddComponent<Slider>();
        var track = Rect("Track", background.Transform, Vector2.Zero);
        track.AnchorMin = Vector2.Zero;
        track.AnchorMax = Vector2.One;
        slider.Fill = Add<Image>("Fill", track, Vector2.Zero).RectangleTransform;
        slider.Handle = Add<Image>("Handle", track, new Vector2(20, 20)).RectangleTransform;
        slider.Direction = direction;
        slider.Minimum = min;
        slider.Maximum = max;
        slider.RoundToWhole = whole;
        // Added after the limits and the rounding are set, so the list holds only what a test
        // itself causes.
        slider.ValueChanged.Add(m_values.Add);
        Frame();
        return slider;
    }

    /// <summary>
    /// The value is the pointer's share of the 400 length, scaled to the limits. At x = 740 the
    /// share is 0.75, and 10 + 0.75 x 10 = 17.5. At 710 it is 0.675, so 6.75 rounds to 7. The
    /// reversed directions count from the other end. The list must hold one entry, so releasing
    /// reports nothing more.
    /// </summary>
    [Theory]
    [InlineData(SlideDirection.LeftToRight, 540, 360, 0, 1, false, 0.25f)]
    [InlineData(SlideDirection.RightToLeft, 540, 360, 0, 1, false, 0.75f)]
    [InlineData(SlideDirection.LeftToRight, 740, 360, 10, 20, false, 17.5f)]
    [InlineData(SlideDirection.LeftToRight, 710, 360, 0, 10, true, 7f)]
    [InlineData(SlideDirection.BottomToTop, 640, 260, 0, 1, false, 0.25f)]
    [InlineData(SlideDirection.TopToBottom, 640, 260, 0, 1, false, 0.75f)]
    public void A_press_sets_the_value_under_the_pointer(SlideDirection direction, float x, float y, float min, float max, bool whole, float expected)
    {
        var slider = MakeSlider(direction, min, max, whole);

        Tap(x, y);

        Assert.Equal(expected, slider.Value, 4);
        Assert.Equal(new[] { expected }, m_values);
    }

    [Fact]
    public void Dragging_follows_the_pointer_beyond_the_ends_and_places_fill_and_handle()
    {
        var slider = MakeSlider(SlideDirection.LeftToRight);

        Down(640, 360);
        Down(740, 360);
        Assert.Equal(0.75f, slider.Value, 4);
        var fill = slider.Fill!;
        Assert.Equal((0f, 0.75f), (fill.AnchorMin.X, fill.AnchorMax.X));
        // The fill stretches from the start to the value, while both of the handle's anchors sit
        // on the value and its own 20 x 20 size gives it its extent.
        Assert.Equal((0.75f, 0.75f), (slider.Handle!.AnchorMin.X, slider.Handle.AnchorMax.X));
        // 1000 is past the right end at 840, so the value stops at 1.
        Down(1000, 360);
        Up();

        Assert.Equal(new[] { 0.5f, 0.75f, 1f }, m_values);
    }

    [Fact]
    public void Values_set_in_code_are_kept_in_range_and_reported_only_when_they_change()
    {
        var slider = MakeSlider(SlideDirection.LeftToRight, 0, 10);

        slider.Value = 15;
        slider.Value = 10;
        slider.Value = float.NaN;
        slider.SetValueQuietly(4);
        slider.Maximum = 2;

        // 15 is cut to 10 and reported, setting 10 again is no change, and NaN becomes the
        // minimum, 0. The quiet 4 is not reported, but lowering the maximum to 2 then pushes the
        // value down to 2, which is.
        Assert.Equal(new[] { 10f, 0f, 2f }, m_values);
        Assert.Equal(1f, slider.Fraction);
    }
}
