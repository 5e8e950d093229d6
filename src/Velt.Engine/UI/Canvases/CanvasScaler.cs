using System.Numerics;

namespace Velt.Engine;

/// <summary>Sets the scale factor of the root canvas on its object from the screen size, before every layout.</summary>
[TemplateComponent]
public sealed class CanvasScaler : Behaviour
{
    [TemplateField("scaleMode")]
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>The factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    [TemplateField("scaleFactor")]
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The screen size the UI was designed for.</summary>
    [TemplateField("referenceResolution")]
    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);

    /// <summary>0 fits the reference width, 1 the height; in between blends the two on a log scale.</summary>
    [TemplateField("matchWidthOrHeight")]
    public float MatchWidthOrHeight { get; set; }

    [TemplateField("referencePixelsPerUnit")]
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale factor for a screen of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public float ScaleFactorFor(int width, int height)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            return ScaleFactor;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0)
            throw new InvalidOperationException($"{SceneObject.Name}: the reference resolution {reference} must be positive");
        if (width <= 0 || height <= 0)
            return 1f;
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        // A blend of the two ratios in log space: halving one side and doubling the other cancel out.
        var logWidth = MathF.Log2(width / reference.X);
        var logHeight = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }

    protected internal override void OnEnabled() => UISystem.Scalers.Add(this);

    protected internal override void OnDisabled() => UISystem.Scalers.Remove(this);

    /// <summary>Applies the factor to the canvas on the same object when it is a root canvas.</summary>
    internal void Apply()
    {
        if (SceneObject.RectangleTransform?.Canvas is not { IsActiveAndEnabled: true, IsRootCanvas: true } canvas)
            return;
        var factor = ScaleFactorFor(Display.Width, Display.Height);
        if (factor > 0 && !float.IsInfinity(factor))
            canvas.ScaleFactor = factor;
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }
}
