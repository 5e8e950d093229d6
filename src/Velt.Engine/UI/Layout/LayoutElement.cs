/*
 * Stores hand-set sizes for one object and links itself to that object's rectangle, where
 * LayoutSizes reads them ahead of what the components report. No size is computed here. Each
 * setter, and switching the component on or off, marks the rectangle's layout dirty so that the
 * groups and fitters around it take the new values into account.
 */
namespace Velt.Engine;

/// <summary>Sets an object's layout sizes by hand; a negative value leaves that size to the other components.</summary>
[TemplateComponent]
public sealed class LayoutElement : Behaviour
{
    private bool m_ignoreLayout;
    /// <summary>
    /// -1 means not set. Zero is a real value: a minimum width of 0 hides a component's minimum of
    /// 40, since LayoutSizes accepts anything from 0 up.
    /// </summary>
    private float m_minWidth = -1, m_preferredWidth = -1, m_flexibleWidth = -1;
    private float m_minHeight = -1, m_preferredHeight = -1, m_flexibleHeight = -1;

    /// <summary>Layout groups leave this object out: it keeps its own place and size.</summary>
    [TemplateField("ignoreLayout")]
    public bool IgnoreLayout { get => m_ignoreLayout; set { m_ignoreLayout = value; Changed(); } }

    [TemplateField("minWidth")]
    public float MinWidth { get => m_minWidth; set { m_minWidth = value; Changed(); } }

    [TemplateField("preferredWidth")]
    public float PreferredWidth { get => m_preferredWidth; set { m_preferredWidth = value; Changed(); } }

    [TemplateField("flexibleWidth")]
    public float FlexibleWidth { get => m_flexibleWidth; set { m_flexibleWidth = value; Changed(); } }

    [TemplateField("minHeight")]
    public float MinHeight { get => m_minHeight; set { m_minHeight = value; Changed(); } }

    [TemplateField("preferredHeight")]
    public float PreferredHeight { get => m_preferredHeight; set { m_preferredHeight = value; Changed(); } }

    [TemplateField("flexibleHeight")]
    public float FlexibleHeight { get => m_flexibleHeight; set { m_flexibleHeight = value; Changed(); } }

    protected internal override void OnCreated()
    {
        if (SceneObject.RectangleTransform is { } rectangle)
            rectangle.LayoutElement = this;
    }

    protected internal override void OnEnabled() => Changed();

    protected internal override void OnDisabled() => Changed();

    protected internal override void OnDestroyed()
    {
        // Another element may have taken over the link, so it is cleared only while it still
        // points here.
        if (SceneObject.RectangleTransform is { } rectangle && rectangle.LayoutElement == this)
            rectangle.LayoutElement = null;
    }

    private void Changed() => SceneObject.RectangleTransform?.MarkLayoutDirty();
}
