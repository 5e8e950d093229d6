namespace Velt.Engine;

/// <summary>
/// Clips everything drawn below its object to its rectangle (as it lies on the screen). Masks inside
/// masks clip to the common part. Ray casts outside the clip miss the graphics below.
/// </summary>
[TemplateComponent]
public sealed class Mask : Behaviour
{
    private bool m_showGraphic = true;

    /// <summary>Whether the graphic on the mask's own object is drawn; it clips either way.</summary>
    [TemplateField("showGraphic")]
    public bool ShowGraphic
    {
        get => m_showGraphic;
        set { m_showGraphic = value; Changed(); }
    }

    protected internal override string? ProblemOn(SceneObject sceneObject) => NeedsRectangle(sceneObject, "mask");

    protected internal override void OnCreated()
    {
        ThrowOnProblem();
        SceneObject.RectangleTransform!.Mask = this;
    }

    protected internal override void OnEnabled() => Changed();

    protected internal override void OnDisabled() => Changed();

    protected internal override void OnDestroyed()
    {
        if (SceneObject.RectangleTransform is { } rectangle && rectangle.Mask == this)
            rectangle.Mask = null;
    }

    private void Changed() => UISystem.MarkCanvasesUnder(Transform);
}
