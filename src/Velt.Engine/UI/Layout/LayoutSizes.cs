/*
 * Answers how small, how large and how stretchable a rectangle wants to be along one axis. Min,
 * Preferred and Flexible all go through Read, which asks the layout element first and then the
 * object's components, with Pick choosing one of six values. Nested groups are read here too, as
 * components, so their sizes must be computed before their parent asks.
 */
namespace Velt.Engine;

/// <summary>Reads the layout sizes of an object: its layout element's values, else the largest its components report.</summary>
internal static class LayoutSizes
{
    public static bool Ignored(RectangleTransform rectangle) =>
        rectangle.LayoutElement is { IsActiveAndEnabled: true, IgnoreLayout: true };

    public static float Min(RectangleTransform rectangle, Axis axis) =>
        Read(rectangle, axis, Kind.Min);

    /// <summary>Never below the minimum.</summary>
    public static float Preferred(RectangleTransform rectangle, Axis axis) =>
        MathF.Max(Read(rectangle, axis, Kind.Min), Read(rectangle, axis, Kind.Preferred));

    public static float Flexible(RectangleTransform rectangle, Axis axis) =>
        Read(rectangle, axis, Kind.Flexible);

    private enum Kind
    {
        Min,
        Preferred,
        Flexible,
    }

    private static float Read(RectangleTransform rectangle, Axis axis, Kind kind)
    {
        if (rectangle.LayoutElement is { IsActiveAndEnabled: true } element)
        {
            var set = Pick(element.MinWidth, element.PreferredWidth, element.FlexibleWidth,
                element.MinHeight, element.PreferredHeight, element.FlexibleHeight, axis, kind);
            // A set value wins outright, even when it is smaller than what the components report.
            if (set >= 0)
                return set;
        }
        // Starting at 0 means that an object with no reporting component, or only negative
        // reports, gets 0 and no result is negative.
        var largest = 0f;
        var components = rectangle.SceneObject.Components;
        // Behaviours that are switched off do not count; a component that is not a Behaviour is
        // not filtered.
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutElement source && components[i] is not Behaviour { IsActiveAndEnabled: false })
                largest = MathF.Max(largest, Pick(source.MinWidth, source.PreferredWidth, source.FlexibleWidth,
                    source.MinHeight, source.PreferredHeight, source.FlexibleHeight, axis, kind));
        return largest;
    }

    private static float Pick(float minW, float prefW, float flexW, float minH, float prefH, float flexH, Axis axis, Kind kind) =>
        (axis, kind) switch
        {
            (Axis.Horizontal, Kind.Min) => minW,
            (Axis.Horizontal, Kind.Preferred) => prefW,
            (Axis.Horizontal, Kind.Flexible) => flexW,
            (Axis.Vertical, Kind.Min) => minH,
            (Axis.Vertical, Kind.Preferred) => prefH,
            _ => flexH,
        };
}
