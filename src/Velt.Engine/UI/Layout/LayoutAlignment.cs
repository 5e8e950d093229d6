namespace Velt.Engine;

/// <summary>Where a layout puts its children when they do not fill it: rows from the top, columns from the left.</summary>
public enum LayoutAlignment
{
    UpperLeft,
    UpperCentre,
    UpperRight,
    MiddleLeft,
    MiddleCentre,
    MiddleRight,
    LowerLeft,
    LowerCentre,
    LowerRight,
}
