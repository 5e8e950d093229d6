/*
 * Tells layout code whether to work on widths or heights.
 */
namespace Velt.Engine;

public enum Axis
{
    Horizontal,
    Vertical,
}
