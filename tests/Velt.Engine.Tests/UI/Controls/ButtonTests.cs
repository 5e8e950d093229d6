/*
 * Checks a Button from pointer input to its click listeners and the tint of its graphic.
 * MakeButton builds one button on a canvas with a listener that writes to m_clicks, and the tests
 * then drive the pointer through the helpers of PointerTest. Input takes effect when a frame runs,
 * so tests that change settings or feed raw input call Frame before they look at the result.
 * Pointer positions are screen pixels, and (640, 360) is the middle of the button.
 */
using System.Numerics;
using Velt.Engine.Tests.UI.Events;

namespace Velt.Engine.Tests.UI.Controls;

using Input = Velt.Engine.Input;

public sealed class ButtonTests : PointerTest
{
    /// <summary>
    /// Not white, so a tint that replaced the graphic's colour instead of multiplying it would
    /// show.
    /// </summary>
    private static readonly Colour Base = new(0.5f, 1f, 1f);
    /// <summary>
    /// The tints differ in the channels they halve, so the colour of the graphic tells which state
    /// produced it.
    /// </summary>
    private static readonly ColourTints Tints = new(
        Colour.White, new Colour(1, 0.5f, 1), new Colour(1, 1, 0.5f), new Colour(0.5f, 0.5f, 0.5f, 0.5f));

    private readonly List<string> m_clicks = new();

    // A 200 x 100 button in the middle of the screen (540..740, 310..410) with a label in it.
    private Button MakeButton()
    {
        var canvas = EventCanvas();
        var image = Add<Image>("Button", canvas.Transform, new Vector2(200, 100));
        image.Colour = Base;
        var button = image.SceneObject.AddComponent<Button>();
        button.Tints = Tints;
        // The label covers 590..690 by 340..380, so a tap in the middle lands on this child as
        // well and must still click the button.
        Add<Image>("Label", image.Transform, new Vector2(100, 40));
        button.Clicked.Add(() => m_clicks.Add("click"));
        // Lays the button out before the first input, which is tested against its rectangle.
        Frame();
        return button;
    }

    [Fact]
    public void A_tap_clicks_once_and_the_tint_follows_hover_press_and_release()
    {
        var button = MakeButton();
        var image = button.SceneObject.GetComponent<Image>()!;
        var seen = new List<(ControlState, Colour)>();
        // Takes state and colour together after a step, so the list shows that the two change in
        // the same frame.
        void Step(Action frame)
        {
            frame();
            seen.Add((button.State, image.Colour));
        }

        Step(() => Hover(100, 100));
        Step(() => Hover(600, 360));
        Step(() => Down(640, 360));
        Step(() => Down(645, 362));
        Step(Up);
        Step(() => Hover(100, 100));

        // The colours are worked out from Base at every step. A tint laid over the previous one
        // would darken the image further and fail to return to Base at the end.
        Assert.Equal(new[]
        {
            (ControlState.Normal, Base), (ControlState.Hovered, Base * Tints.Hovered), (ControlState.Pressed, Base * Tints.Pressed),
            (ControlState.Pressed, Base * Tints.Pressed), (ControlState.Hovered, Base * Tints.Hovered), (ControlState.Normal, Base),
        }, seen);
        Assert.Single(m_clicks);
    }

    /// <summary>
    /// The button spans x 540..740. A drag from 640 to 700 stays on it and clicks; ending or
    /// starting at 900 is outside and does not.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 700, 380, 1)]
    [InlineData(640, 360, 900, 380, 0)]
    [InlineData(900, 360, 640, 360, 0)]
    public void A_click_needs_the_press_and_the_release_on_the_button(float downX, float downY, float upX, float upY, int clicks)
    {
        MakeButton();

        Swipe(new(downX, downY), new(upX, upY));

        Assert.Equal(clicks, m_clicks.Count);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_click_once()
    {
        MakeButton();
        Hover(640, 360);

        // Both changes arrive before a frame runs. They are handed out over successive frames, so
        // the first Frame brings no click, and the third shows that the click is not repeated.
        Input.FeedPointer(new Vector2(640, 360), true);
        Input.FeedPointer(new Vector2(640, 360), false);
        Frame();
        Assert.Empty(m_clicks);
        Frame();
        Frame();

        Assert.Single(m_clicks);
    }

    [Fact]
    public void A_button_not_interactable_or_under_a_group_that_forbids_it_does_not_click_and_shows_disabled()
    {
        var button = MakeButton();
        var image = button.SceneObject.GetComponent<Image>()!;
        button.Interactable = false;
        Tap(640, 360);
        Assert.Empty(m_clicks);
        Assert.Equal(Base * Tints.Disabled, image.Colour);

        button.Interactable = true;
        // The button itself is interactable again here, so what disables it now is the group
        // alone.
        var group = button.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Frame();
        Tap(640, 360);
        Assert.Empty(m_clicks);
        Assert.Equal(ControlState.Disabled, button.State);
        Assert.Equal(Base * Tints.Disabled, image.Colour);

        group.Interactable = true;
        Frame();
        // The last tap left the pointer over the button, so it goes straight from disabled to
        // hovered.
        Assert.Equal(Base * Tints.Hovered, image.Colour);
        Tap(640, 360);
        Assert.Single(m_clicks);
    }

    [Fact]
    public void A_button_switched_off_while_pressed_forgets_the_press()
    {
        var button = MakeButton();
        Down(640, 360);
        Assert.Equal(ControlState.Pressed, button.State);

        button.Enabled = false;
        // The release comes while the button is off, so it cannot be what ends the press;
        // switching off has to drop it.
        Up();
        Hover(100, 100);
        button.Enabled = true;

        Assert.Empty(m_clicks);
        Assert.Equal(ControlState.Normal, button.State);
        Assert.Equal(Base, button.SceneObject.GetComponent<Image>()!.Colour);
    }

    [Fact]
    public void A_colour_given_to_the_graphic_is_kept_and_tinted_and_a_graphic_added_later_is_found()
    {
        var button = MakeButton();
        var image = button.SceneObject.GetComponent<Image>()!;
        var red = new Colour(1, 0, 0);
        // Setting the colour replaces the base that tints are applied to: it shows unchanged in
        // the normal state and is multiplied on hover.
        image.Colour = red;
        Frame();
        Assert.Equal(red, image.Colour);
        Hover(640, 360);
        Assert.Equal(red * Tints.Hovered, image.Colour);

        // The button has no graphic when it is added, and picks up the image by the next frame.
        var later = SceneObject.WithRectangle("Later", button.Transform.Parent).AddComponent<Button>();
        later.Tints = Tints;
        later.Interactable = false;
        var graphic = later.SceneObject.AddComponent<Image>();
        Frame();
        Assert.Same(graphic, later.TargetGraphic);
        // The image keeps its initial white, and white times the tint is the tint itself.
        Assert.Equal(Tints.Disabled, graphic.Colour);
    }

    [Fact]
    public void Listeners_run_in_order_a_failing_one_is_logged_and_all_of_them_can_be_removed_at_once()
    {
        var button = MakeButton();
        // A named function, since Remove needs a delegate equal to the one added; two delegates of
        // the same method and target compare equal.
        void Second() => m_clicks.Add("second");
        button.Clicked.Add(() => throw new InvalidOperationException("listener failed"));
        button.Clicked.Add(Second);
        using (var log = LogCapture.Begin())
        {
            Tap(640, 360);
            Assert.Contains(log.Lines(LogLevel.Error), line => line.Contains("listener failed", StringComparison.Ordinal));
        }
        Assert.Equal(new[] { "click", "second" }, m_clicks);

        Assert.True(button.Clicked.Remove(Second));
        Assert.False(button.Clicked.Remove(Second));
        // The first listener and the failing one are left: an exception does not unsubscribe its
        // listener.
        Assert.Equal(2, button.Clicked.Count);
        button.Clicked.RemoveAll();
        button.Clicked.Add(() => m_clicks.Add("only"));
        Tap(640, 360);

        Assert.Equal(new[] { "click", "second", "only" }, m_clicks);
    }

    [Fact]
    public void A_listener_added_while_clicking_runs_from_the_next_click()
    {
        var button = MakeButton();
        // Adds to the list while it is being run. The new listener must wait for the next click,
        // in which it runs once; that click adds another, which has not run when the test ends.
        button.Clicked.Add(() => button.Clicked.Add(() => m_clicks.Add("late")));

        Tap(640, 360);
        Assert.Equal(new[] { "click" }, m_clicks);
        Tap(640, 360);

        Assert.Equal(new[] { "click", "click", "late" }, m_clicks);
    }
}
