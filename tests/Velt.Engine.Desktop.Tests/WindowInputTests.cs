using System.Numerics;

namespace Velt.Engine.Desktop.Tests;

public sealed class WindowInputTests : WindowTest
{
    /// <summary>Runs frames until <paramref name="condition"/> holds; X events take a round trip or two to arrive.</summary>
    private void FramesUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < 120; i++)
        {
            Assert.True(Window.RunFrame(), "the window closed");
            if (condition())
                return;
        }
        Assert.Fail($"after 120 frames: {what}");
    }

    [SkippableFact]
    public void The_mouse_arrives_as_finger_0_in_screen_pixels_from_the_lower_left()
    {
        Window.RunFrame();
        XInput.MoveTo(Title, 40, 50);
        FramesUntil(() => Input.MousePosition == new Vector2(40, Height - 50), "the pointer is at (40, 50) of the window");
        Assert.Equal(0, Input.TouchCount);

        XInput.Run("mousedown", "1");
        FramesUntil(() => Input.TouchCount == 1, "the mouse is down");
        var touch = Input.GetTouch(0);
        Assert.Equal((0, new Vector2(40, Height - 50)), (touch.FingerId, touch.PressPosition));

        XInput.Run("mouseup", "1");
        FramesUntil(() => Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Ended, "the mouse is up");
    }

    [SkippableFact]
    public void Escape_is_the_back_key_and_does_not_close_the_window()
    {
        Window.RunFrame();
        XInput.MoveTo(Title, 10, 10);
        var backPressed = false;
        XInput.Run("keydown", "Escape");
        FramesUntil(() => backPressed |= Input.BackPressed, "escape went down");
        XInput.Run("keyup", "Escape");
        FramesUntil(() => !Input.GetKey(Key.Escape), "escape went up");
        Assert.False(Window.CloseRequested);
    }

    [SkippableFact]
    public void Typed_keys_arrive_as_keys_and_characters()
    {
        Window.RunFrame();
        XInput.MoveTo(Title, 10, 10);
        var typed = "";
        XInput.Run("type", "hi");
        FramesUntil(() => (typed += Input.TypedCharacters.ToString()) == "hi", "\"hi\" was typed");
    }
}
