using Velt.Engine;

namespace Velt;

/// <summary>
/// Lifts the sprite renderer on its object into the UI layer it sits in, once on its first frame: the
/// renderer's sorting order is raised by the sorting order of the layer canvas below "2dUICanvas".
/// </summary>
[TemplateComponent]
public sealed class AutoOrderInLayer : Behaviour
{
    public const string UICanvasName = "2dUICanvas";

    private Canvas? m_canvas;

    protected override void OnFrame()
    {
        var through = Transform;
        for (var ancestor = Transform.Parent; ancestor != null; through = ancestor, ancestor = ancestor.Parent)
        {
            if (ancestor.SceneObject.Name != UICanvasName)
                continue;
            m_canvas = through.SceneObject.GetComponent<Canvas>();
            break;
        }
        if (m_canvas != null && GetComponent<SpriteRenderer>() is { } renderer)
            renderer.SortingOrder = m_canvas.SortingOrder + renderer.SortingOrder;
        Destroy();
    }
}
