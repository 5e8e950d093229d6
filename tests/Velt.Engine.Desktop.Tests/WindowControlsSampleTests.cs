using System.Numerics;

namespace Velt.Engine.Desktop.Tests;

/// <summary>The canvas of the controls sample in a real window, drawn and then used with the mouse.</summary>
public sealed class WindowControlsSampleTests : WindowTest
{
    // The sample is laid out for 800 x 600; the window shows it at 0.7.
    private new const int Width = 560;
    private new const int Height = 420;
    private const float Scale = 0.7f;

    protected override WindowSettings Settings => new(Title, Width, Height) { Resizable = false, Sound = false };

    /// <summary>The window pixel (from the upper left) of a point of the canvas given from its centre, y up.</summary>
    private static (int X, int Y) Pixel(float x, float y) => ((int)MathF.Round(Width / 2f + x * Scale), (int)MathF.Round(Height / 2f - y * Scale));

    [SkippableFact]
    public void The_sample_draws_as_its_reference_and_answers_a_click_a_drag_and_typing()
    {
        var window = Window;
        var canvas = new SampleFolder("controls").Template("UI/Controls").Instantiate();
        var button = canvas.Transform.Find("Button")!.SceneObject.GetComponent<Button>()!;
        var slider = canvas.Transform.Find("Slider")!.SceneObject.GetComponent<Slider>()!;
        var input = canvas.Transform.Find("InputField")!.SceneObject.GetComponent<InputField>()!;
        var sound = canvas.Transform.Find("CheckBoxes/Sound")!.SceneObject.GetComponent<Toggle>()!;
        var music = canvas.Transform.Find("CheckBoxes/Music")!.SceneObject.GetComponent<Toggle>()!;
        var normal = canvas.Transform.Find("Difficulty/Normal")!.SceneObject.GetComponent<Toggle>()!;
        var hard = canvas.Transform.Find("Difficulty/Hard")!.SceneObject.GetComponent<Toggle>()!;
        var clicks = 0;
        var values = new List<float>();
        button.Clicked.Add(() => clicks++);
        slider.ValueChanged.Add(values.Add);

        Screenshots.AssertMatches(window.RunFramesAndCapture(3), "controls-sample");

        // The button's centre, then the slider's handle (at 0.3 of its 240-unit track) dragged to 0.8.
        var (buttonX, buttonY) = Pixel(-200, 170);
        XInput.MoveTo(Title, buttonX, buttonY);
        FramesUntil(() => button.IsPointerInside, "the pointer is over the button");
        XInput.Run("mousedown", "1");
        FramesUntil(() => button.IsPointerDown, "the button is pressed");
        XInput.Run("mouseup", "1");
        FramesUntil(() => clicks == 1, "the button was clicked");

        var (handleX, trackY) = Pixel(-200 - 120 + 0.3f * 240, -10);
        var (endX, _) = Pixel(-200 - 120 + 0.8f * 240, -10);
        XInput.MoveTo(Title, handleX, trackY);
        FramesUntil(() => slider.IsPointerInside, "the pointer is over the slider");
        XInput.Run("mousedown", "1");
        FramesUntil(() => slider.IsPointerDown, "the slider is pressed");
        XInput.MoveTo(Title, endX, trackY);
        FramesUntil(() => MathF.Abs(slider.Value - 0.8f) < 0.02f, "the slider followed the drag to 0.8");
        XInput.Run("mouseup", "1");
        FramesUntil(() => !slider.IsPointerDown, "the slider was let go");

        // The second check box turns on beside the first; the third radio button turns the second one off.
        var (musicX, musicY) = Pixel(-200 - 110 + 16, 80 - 20);
        XInput.MoveTo(Title, musicX, musicY);
        XInput.Run("mousedown", "1");
        FramesUntil(() => music.IsPointerDown, "the second check box is pressed");
        XInput.Run("mouseup", "1");
        FramesUntil(() => music.IsOn, "the second check box is on");
        Assert.True(sound.IsOn, "the first check box stays on");
        var (hardX, hardY) = Pixel(-200 - 120 + 168 + 12, -170);
        XInput.MoveTo(Title, hardX, hardY);
        XInput.Run("click", "1");
        FramesUntil(() => hard.IsOn, "the third radio button is on");
        Assert.False(normal.IsOn, "the radio button that was on is off");

        // The input field: pressed, typed into, and left with Enter (so no caret blinks in the picture).
        var (fieldX, fieldY) = Pixel(-200, -100);
        XInput.MoveTo(Title, fieldX, fieldY);
        XInput.Run("mousedown", "1");
        FramesUntil(() => input.IsFocused, "the input field has the focus");
        XInput.Run("mouseup", "1");
        XInput.Run("type", "Ada");
        FramesUntil(() => input.Text == "Ada", "\"Ada\" was typed into the input field");
        var ended = "";
        input.EditEnded.Add(text => ended = text);
        XInput.Run("key", "Return");
        FramesUntil(() => !input.IsFocused, "Enter ended the editing");
        XInput.MoveTo(Title, 4, 4);
        FramesUntil(() => !slider.IsPointerInside && !input.IsPointerInside, "the pointer left the controls");

        Assert.Equal(1, clicks);
        Assert.NotEmpty(values);
        Assert.Equal(slider.Value, values[^1]);
        Assert.Equal("Ada", ended);
        Assert.False(input.Placeholder!.Enabled, "the placeholder still shows");
        Screenshots.AssertMatches(window.RunFramesAndCapture(3), "controls-sample-used");
    }
}
