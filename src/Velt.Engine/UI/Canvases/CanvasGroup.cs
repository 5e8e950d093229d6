namespace Velt.Engine;

/// <summary>Fades and switches off pointer hits for everything below its object.</summary>
[TemplateComponent]
public sealed class CanvasGroup : Behaviour
{
    private float m_alpha = 1f;
    private bool m_ignoreParentGroups;

    /// <summary>Multiplies the opacity of every graphic below (0 to 1).</summary>
    [TemplateField("alpha")]
    public float Alpha
    {
        get => m_alpha;
        set { m_alpha = Math.Clamp(value, 0f, 1f); Changed(); }
    }

    /// <summary>When false, ray casts pass through the graphics below as if they were not there.</summary>
    [TemplateField("blocksRayCasts")]
    public bool BlocksRayCasts { get; set; } = true;

    /// <summary>Controls below react to input only while every group above them is interactable.</summary>
    [TemplateField("interactable")]
    public bool Interactable { get; set; } = true;

    /// <summary>The groups above stop counting below this one.</summary>
    [TemplateField("ignoreParentGroups")]
    public bool IgnoreParentGroups
    {
        get => m_ignoreParentGroups;
        set { m_ignoreParentGroups = value; Changed(); }
    }

    protected internal override void OnCreated()
    {
        if (SceneObject.RectangleTransform is { } rectangle)
            rectangle.Group = this;
    }

    protected internal override void OnEnabled() => Changed();

    protected internal override void OnDisabled() => Changed();

    protected internal override void OnDestroyed()
    {
        if (SceneObject.RectangleTransform is { } rectangle && rectangle.Group == this)
            rectangle.Group = null;
    }

    /// <summary>Whether controls on <paramref name="sceneObject"/> may react, after every group above it.</summary>
    public static bool AllowsInteraction(SceneObject sceneObject)
    {
        for (Transform? t = sceneObject.Transform; t != null; t = t.Parent)
            if (t is RectangleTransform { Group: { IsActiveAndEnabled: true } group })
            {
                if (!group.Interactable)
                    return false;
                if (group.IgnoreParentGroups)
                    return true;
            }
        return true;
    }

    private void Changed() => UISystem.MarkCanvasesUnder(Transform);
}
