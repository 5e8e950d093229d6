namespace Velt.Engine;

/// <summary>
/// Vertical metrics of a font at one pixel size: <see cref="Ascent"/> above the baseline and
/// <see cref="Descent"/> below it (both positive), the extra <see cref="LineGap"/>, and
/// <see cref="LineHeight"/>, the distance between two baselines.
/// </summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    public float LineHeight => Ascent + Descent + LineGap;
}
