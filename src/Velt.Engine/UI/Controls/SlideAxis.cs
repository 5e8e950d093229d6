using System.Numerics;

namespace Velt.Engine;

/// <summary>Reading and placing along the axis of a <see cref="SlideDirection"/>.</summary>
internal static class SlideAxis
{
    public static int Of(SlideDirection direction) => direction is SlideDirection.LeftToRight or SlideDirection.RightToLeft ? 0 : 1;

    public static bool Reversed(SlideDirection direction) => direction is SlideDirection.RightToLeft or SlideDirection.TopToBottom;

    /// <summary>Where <paramref name="local"/> lies along the direction across <paramref name="area"/>, 0 to 1.</summary>
    public static float Fraction(SlideDirection direction, Rectangle area, Vector2 local)
    {
        var axis = Of(direction);
        var min = axis == 0 ? area.X : area.Y;
        var length = axis == 0 ? area.Width : area.Height;
        var t = length <= 0 ? 0 : Math.Clamp(((axis == 0 ? local.X : local.Y) - min) / length, 0f, 1f);
        return Reversed(direction) ? 1 - t : t;
    }

    /// <summary>Sets the anchors of <paramref name="rectangle"/> along the axis to the span from <paramref name="from"/> to <paramref name="to"/> (fractions along the direction).</summary>
    public static void Anchor(RectangleTransform rectangle, SlideDirection direction, float from, float to)
    {
        var axis = Of(direction);
        if (Reversed(direction))
            (from, to) = (1 - to, 1 - from);
        var min = rectangle.AnchorMin;
        var max = rectangle.AnchorMax;
        if (axis == 0)
        {
            min.X = from;
            max.X = to;
        }
        else
        {
            min.Y = from;
            max.Y = to;
        }
        if (min != rectangle.AnchorMin)
            rectangle.AnchorMin = min;
        if (max != rectangle.AnchorMax)
            rectangle.AnchorMax = max;
    }
}
