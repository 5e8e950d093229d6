namespace Velt.Engine;

public enum CanvasScaleMode
{
    /// <summary>The canvas keeps <see cref="CanvasScaler.ScaleFactor"/> whatever the screen size.</summary>
    ConstantPixelSize,

    /// <summary>The canvas scales so that the reference resolution fits the screen, blended between width and height.</summary>
    ScaleWithScreenSize,
}
