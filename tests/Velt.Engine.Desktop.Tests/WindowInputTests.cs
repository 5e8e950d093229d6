/*
 * Sends real mouse and key events to the window with XInput and checks how they appear in Input
 * and on buttons. Events arrive some time after xdotool returns, so the tests run frames with
 * FramesUntil until the expected state shows, and send the next event only then where the order
 * matters. XInput counts y down from the window's top, while Input counts it up from the bottom,
 * hence the Height - y in the expected positions.
 */
using System.Numerics;

namespace Velt.Engine.Desktop.Tests;

public sealed class WindowInputTests : WindowTest
{
    [SkippableFact]
    public void The_mouse_arrives_as_finger_0_in_screen_pixels_from_the_lower_left()
    {
        // The window has to exist before XInput looks for it, since xdotool's search with --sync
        // waits until a window with the title appears.
        Window.RunFrame();
        XInput.MoveTo(Title, 40, 50);
        FramesUntil(() => Input.MousePosition == new Vector2(40, Height - 50), "the pointer is at (40, 50) of the window");
        Assert.Equal(0, Input.TouchCount);

        XInput.Run("mousedown", "1");
        FramesUntil(() => Input.TouchCount == 1, "the mouse is down");
        var touch = Input.GetTouch(0);
        Assert.Equal((0, new Vector2(40, Height - 50)), (touch.FingerId, touch.PressPosition));

        XInput.Run("mouseup", "1");
        // A released touch is still listed, with the phase Ended, so the count is 1 here and not
        // 0.
        FramesUntil(() => Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Ended, "the mouse is up");
    }

    [SkippableFact]
    public void Escape_is_the_back_key_and_does_not_close_the_window()
    {
        Window.RunFrame();
        XInput.MoveTo(Title, 10, 10);
        var backPressed = false;
        XInput.Run("keydown", "Escape");
        // The result is gathered with |= because the press may be reported in one frame only.
        FramesUntil(() => backPressed |= Input.BackPressed, "escape went down");
        XInput.Run("keyup", "Escape");
        FramesUntil(() => !Input.GetKey(Key.Escape), "escape went up");
        // Raylib by default treats Escape as a request to close the window, which must not show
        // through here.
        Assert.False(Window.CloseRequested);
    }

    [SkippableFact]
    public void A_key_held_over_many_frames_goes_down_once_and_up_once()
    {
        Window.RunFrame();
        XInput.MoveTo(Title, 10, 10);
        var (downs, ups) = (0, 0);
        // GetKeyDown and GetKeyUp tell of a single frame, so the tally has to be taken after each
        // one, inside the waiting conditions too.
        void Count()
        {
            downs += Input.GetKeyDown(Key.F5) ? 1 : 0;
            ups += Input.GetKeyUp(Key.F5) ? 1 : 0;
        }

        XInput.Run("keydown", "F5");
        FramesUntil(() => { Count(); return Input.GetKey(Key.F5); }, "F5 went down");
        // A press reported again while the key is held would raise the count of downs above one.
        for (var i = 0; i < 10; i++)
        {
            Window.RunFrame();
            Count();
        }
        XInput.Run("keyup", "F5");
        FramesUntil(() => { Count(); return !Input.GetKey(Key.F5); }, "F5 went up");

        Assert.Equal((1, 1), (downs, ups));
    }

    [SkippableFact]
    public void Quick_clicks_each_click_the_button_under_them_though_press_and_release_come_between_two_frames()
    {
        var canvas = Scene.OverlayCanvas();
        canvas.SceneObject.AddComponent<GraphicRayCaster>();
        var clicks = new List<string>();
        foreach (var (name, x) in new[] { ("Left", -80f), ("Right", 80f) })
        {
            var button = Scene.Image(name, canvas.Transform, new Vector2(100, 60), new Vector2(x, 0)).SceneObject.AddComponent<Button>();
            button.Clicked.Add(() => clicks.Add(name));
        }
        Window.RunFrame();

        // xdotool sends each click's press and release together, so the window library polls them as one;
        // each click comes right after the pointer moved onto its button.
        string[] expected = ["Left", "Right", "Left", "Right", "Left"];
        for (var i = 0; i < expected.Length; i++)
        {
            // The buttons' centres are 80 units either side of the canvas centre, so these pixels
            // hit them in the middle.
            XInput.MoveTo(Title, expected[i] == "Left" ? Width / 2 - 80 : Width / 2 + 80, Height / 2);
            XInput.Run("click", "1");
            var count = i + 1;
            // Waiting for each click before sending the next keeps the order certain, and the test
            // for equality does not accept two clicks from one.
            FramesUntil(() => clicks.Count == count, $"click {count} clicked a button");
            // Apart by more than the double-click time, so each stands alone.
            Thread.Sleep(TimeSpan.FromSeconds(EventSystem.MultiClickTime));
        }
        // A few more frames give a surplus click the chance to appear in the list before it is
        // compared.
        for (var i = 0; i < 5; i++)
            Window.RunFrame();

        Assert.Equal(expected, clicks);
    }

    [SkippableFact]
    public void Typed_keys_arrive_as_keys_and_characters()
    {
        Window.RunFrame();
        XInput.MoveTo(Title, 10, 10);
        var typed = "";
        XInput.Run("type", "hi");
        // The characters may be spread over several frames, so they are joined: "h" and then "i"
        // gives "hi", while a repeated "h" would never match.
        FramesUntil(() => (typed += Input.TypedCharacters.ToString()) == "hi", "\"hi\" was typed");
    }

    [SkippableFact]
    public void Control_with_the_mouse_down_pinches_with_a_mirrored_second_finger()
    {
        Window.RunFrame();
        XInput.MoveTo(Title, 160, 120);
        XInput.Run("keydown", "Control_L");
        XInput.Run("mousedown", "1");
        FramesUntil(() => Input.TouchCount == 2, "two fingers are down");
        XInput.MoveTo(Title, 200, 100);
        FramesUntil(() => Input.TouchCount == 2 && Input.GetTouch(0).Position == new Vector2(200, Height - 100), "the mouse moved");
        // The second finger mirrors the mouse about the point (160, 120) where it was pressed: 40
        // right and 20 up for the mouse is 40 left and 20 down for the finger, which gives (120,
        // 140) from the top.
        Assert.Equal(new Vector2(120, Height - 140), Input.GetTouch(1).Position);

        // Control is released while the mouse is still down, so the second finger lifts alone and
        // the first stays.
        XInput.Run("keyup", "Control_L");
        FramesUntil(() => Input.TouchCount == 1, "the second finger lifted");
        XInput.Run("mouseup", "1");
        FramesUntil(() => Input.TouchCount == 0, "every finger lifted");
    }

    [SkippableFact]
    public void The_wheel_arrives_as_scrolling()
    {
        Window.RunFrame();
        XInput.MoveTo(Title, 100, 100);
        // X11 reports the wheel as buttons: 4 turns it up and 5 turns it down.
        XInput.Run("click", "4");
        FramesUntil(() => Input.ScrollDelta.Y > 0, "the wheel turned away from the user");
        XInput.Run("click", "5");
        FramesUntil(() => Input.ScrollDelta.Y < 0, "the wheel turned towards the user");
    }

    [SkippableFact]
    public void The_wheel_with_control_held_arrives_as_a_zoom()
    {
        Window.RunFrame();
        XInput.MoveTo(Title, 100, 100);
        XInput.Run("keydown", "Control_L");
        XInput.Run("click", "4");
        FramesUntil(() => Input.Zoom > 1, "the wheel zoomed in");
        XInput.Run("click", "5");
        FramesUntil(() => Input.Zoom < 1, "the wheel zoomed out");
        XInput.Run("keyup", "Control_L");
        // No frame has run since the zoom out was seen, so this reads the same frame: a wheel step
        // taken as zoom must not scroll as well.
        Assert.Equal(0, Input.ScrollDelta.Y);
    }

    [SkippableFact]
    public void A_control_under_the_window_is_hovered_only_while_the_pointer_is_over_the_window()
    {
        var canvas = Scene.OverlayCanvas();
        canvas.SceneObject.AddComponent<GraphicRayCaster>();
        // The button covers the whole window, so its hover state depends only on whether the
        // pointer is over the window.
        var button = Scene.Image("Cover", canvas.Transform, new Vector2(Width, Height), Vector2.Zero).SceneObject.AddComponent<Button>();
        // The window library puts the pointer in the window's middle when it opens.
        FramesUntil(() => button.State == ControlState.Hovered, "the pointer in the new window hovers the button");

        XInput.MoveOffWindows();
        FramesUntil(() => button.State == ControlState.Normal, "the pointer gone from the window leaves the button");
        XInput.MoveTo(Title, 60, 60);
        FramesUntil(() => button.State == ControlState.Hovered, "the pointer back over the window hovers the button");
    }
}
