using Velt.Engine;

namespace Velt;

/// <summary>
/// A button's one click listener, with its click sound, and the text of its label: what scripts do with
/// buttons every day, in one call each.
/// </summary>
public static class ButtonLuaExtension
{
    public delegate void OnClick();

    private const string LabelName = "Text";

    /// <summary>
    /// Replaces every listener of the button with one that plays a click sound when <paramref name="bOpen"/>
    /// (the given one, or <see cref="Core.ButtonSoundEffect"/> as it is at the first click) and then calls
    /// <paramref name="call"/>.
    /// </summary>
    public static void AddClickListener(this Button button, OnClick call, bool bOpen = true, string? soundEffect = null)
    {
        ArgumentNullException.ThrowIfNull(call);
        var sound = soundEffect;
        button.Clicked.RemoveAll();
        button.Clicked.Add(() =>
        {
            if (bOpen)
            {
                sound ??= Core.ButtonSoundEffect;
                SoundManager.Instance.Play(sound, button.Transform, 1, 1, false);
            }
            call();
        });
    }

    /// <summary>The text of the label on the child named "Text"; the empty string without one.</summary>
    public static string GetText(this Button button) => Label(button)?.Text ?? "";

    public static void SetText(this Button button, string text)
    {
        if (Label(button) is { } label)
            label.Text = text;
    }

    private static TextLabel? Label(Button button) =>
        button.Transform.Find(LabelName)?.SceneObject.GetComponent<TextLabel>();
}
