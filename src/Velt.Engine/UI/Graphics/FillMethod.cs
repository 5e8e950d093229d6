namespace Velt.Engine;

public enum FillMethod
{
    /// <summary>Origin 0 fills from the left, 1 from the right.</summary>
    Horizontal,

    /// <summary>Origin 0 fills from the bottom, 1 from the top.</summary>
    Vertical,

    /// <summary>A sweep round the centre; origin 0 starts at the bottom, 1 the right, 2 the top, 3 the left.</summary>
    Radial360,
}
