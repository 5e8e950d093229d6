namespace Velt.Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, one canvas unit per pixel times the scale factor.</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed in front of <see cref="Canvas.Camera"/> at <see cref="Canvas.PlaneDistance"/>, filling its view.</summary>
    ScreenSpaceCamera,
}
