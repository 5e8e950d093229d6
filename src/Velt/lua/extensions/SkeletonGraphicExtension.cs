using Velt.Engine;

namespace Velt;

/// <summary>Colour tweens of a skeleton's graphic for scripts, called as its methods.</summary>
public static class SkeletonGraphicExtension
{
    /// <summary>
    /// Tweens the opacity alone from its current value to <paramref name="endAlpha"/>; red, green and blue are
    /// read from the graphic at every step, so another tween of them is not undone.
    /// </summary>
    public static Tween DoFade(this SkeletonGraphic graphic, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return graphic.TweenAlpha(endAlpha, duration);
    }

    public static Tween DoColor(this SkeletonGraphic graphic, Colour endColor, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return graphic.TweenColour(endColor, duration);
    }
}
