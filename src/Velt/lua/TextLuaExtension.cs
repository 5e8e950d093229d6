using Velt.Engine;

namespace Velt;

/// <summary>Rich-text effects for scripts, called as methods of a text label.</summary>
public static class TextLuaExtension
{
    /// <summary>
    /// A tween of the label's <see cref="DoRichTextFade"/> (added when it has none) from its current
    /// opacity to <paramref name="endAlpha"/> in <paramref name="duration"/> seconds.
    /// </summary>
    public static Tween DoRichTextFade(this TextLabel text, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(text);
        var fade = text.GetComponent<DoRichTextFade>() ?? text.SceneObject.AddComponent<DoRichTextFade>();
        var tween = Tweens.Float(() => fade.Alpha, a => fade.Alpha = a, endAlpha, duration);
        // Ends with the effect, should the text go before the fade does.
        tween.Target = fade;
        return tween;
    }
}
