/*
 * Control multiplies its graphic's own colour by the tint picked here for its current state.
 */
namespace Velt.Engine;

/// <summary>The colour a control's graphic is multiplied by in each state.</summary>
public readonly record struct ColourTints(Colour Normal, Colour Hovered, Colour Pressed, Colour Disabled)
{
    /// <summary>
    /// Disabled repeats Pressed's 0.78 and differs only by its fourth component, 0.5.
    /// </summary>
    public static readonly ColourTints Default = new(
        Colour.White,
        new Colour(0.96f, 0.96f, 0.96f),
        new Colour(0.78f, 0.78f, 0.78f),
        new Colour(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>
    /// Normal, like any undefined value, takes the fallback arm, so no state throws.
    /// </summary>
    public Colour For(ControlState state) => state switch
    {
        ControlState.Hovered => Hovered,
        ControlState.Pressed => Pressed,
        ControlState.Disabled => Disabled,
        _ => Normal,
    };
}
