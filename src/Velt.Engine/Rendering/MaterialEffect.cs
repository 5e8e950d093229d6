namespace Velt.Engine;

/// <summary>How a backend shades what a material draws: both multiply the texture by the vertex colour first.</summary>
public enum MaterialEffect
{
    Normal,

    /// <summary>The result turned to its luminance, opacity kept.</summary>
    Grey,
}
