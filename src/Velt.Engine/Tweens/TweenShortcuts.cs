using System.Numerics;

namespace Velt.Engine;

/// <summary>Tweens of the transform and graphic values UI code animates most, each tied to its object.</summary>
public static class TweenShortcuts
{
    public static Tween TweenAnchoredPosition(this RectangleTransform rectangle, Vector2 end, float duration) =>
        Tweens.Vector2(() => rectangle.AnchoredPosition, v => rectangle.AnchoredPosition = v, end, duration).On(rectangle);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        Tweens.Vector3(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration).On(transform);

    public static Tween TweenLocalScale(this Transform transform, Vector3 end, float duration) =>
        Tweens.Vector3(() => transform.LocalScale, v => transform.LocalScale = v, end, duration).On(transform);

    public static Tween TweenColour(this Graphic graphic, Colour end, float duration) =>
        Tweens.Colour(() => graphic.Colour, c => graphic.Colour = c, end, duration).On(graphic);

    /// <summary>The graphic's opacity alone; its other channels stay free for other tweens.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float end, float duration) =>
        Tweens.Float(() => graphic.Colour.A, a => graphic.Colour = graphic.Colour.WithAlpha(a), end, duration).On(graphic);

    public static Tween TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Tweens.Float(() => group.Alpha, a => group.Alpha = a, end, duration).On(group);
}
