/*
 * Registers itself on its object's rectangle so that layout can call Fit, which sets each
 * constrained axis to a size taken from LayoutSizes. Changing a mode, or enabling or disabling the
 * component, only marks the layout dirty; the size itself changes in Fit.
 */
namespace Velt.Engine;

/// <summary>Sizes its own object to the minimum or preferred size that its components (a layout group, an image, a text) report.</summary>
[TemplateComponent]
public sealed class ContentSizeFitter : Behaviour
{
    private FitMode m_horizontalFit;
    private FitMode m_verticalFit;

    [TemplateField("horizontalFit")]
    public FitMode HorizontalFit { get => m_horizontalFit; set { m_horizontalFit = value; SetDirty(); } }

    [TemplateField("verticalFit")]
    public FitMode VerticalFit { get => m_verticalFit; set { m_verticalFit = value; SetDirty(); } }

    protected internal override string? ProblemOn(SceneObject sceneObject) => NeedsRectangle(sceneObject, "content size fitter");

    protected internal override void OnCreated()
    {
        // Checked first, because the next line uses the rectangle without a null test.
        ThrowOnProblem();
        SceneObject.RectangleTransform!.SizeFitter = this;
    }

    protected internal override void OnEnabled() => SetDirty();

    protected internal override void OnDisabled() => SetDirty();

    protected internal override void OnDestroyed()
    {
        // Clears the slot only while it still holds this fitter, so that another one registered
        // there is kept.
        if (SceneObject.RectangleTransform is { } rectangle && rectangle.SizeFitter == this)
            rectangle.SizeFitter = null;
    }

    internal void Fit()
    {
        var rectangle = (RectangleTransform)Transform;
        // The width is set before the height is asked for, so the height is read with the new
        // width in place.
        Fit(rectangle, Axis.Horizontal, m_horizontalFit);
        Fit(rectangle, Axis.Vertical, m_verticalFit);
    }

    private static void Fit(RectangleTransform rectangle, Axis axis, FitMode mode)
    {
        // An unconstrained axis keeps the size it has.
        if (mode == FitMode.Unconstrained)
            return;
        rectangle.SetSize(axis, mode == FitMode.MinSize ? LayoutSizes.Min(rectangle, axis) : LayoutSizes.Preferred(rectangle, axis));
    }

    private void SetDirty() => SceneObject.RectangleTransform?.MarkLayoutDirty();
}
