using Velt.Engine;

/// <summary>
/// The one 2D UI root: the UI camera, the layers views are placed in, and the canvas scaler whose
/// reference resolution the framework reads. Set up in the first scene; lives for the whole run.
/// </summary>
[TemplateComponent]
public sealed class UIRoot2d : Behaviour
{
    public const string ParentTag = "UIRoot";

    private static UIRoot2d? m_s_instance;

    // Every root made and not destroyed, for GetInstance when the registered one is gone.
    private static readonly List<UIRoot2d> s_created = new();

    [TemplateField] public SceneObject? rootLayer;
    [TemplateField] public SceneObject? lowPriorityLayer;
    [TemplateField] public SceneObject? midPriorityLayer;
    [TemplateField] public SceneObject? highPriorityLayer;
    [TemplateField] public SceneObject? highestPriorityLayer;
    [TemplateField] public Camera? uiCamera;
    [TemplateField] public SceneObject? hidden;

    /// <summary>The registered root, or else the first one in the scene (which is then registered), or null.</summary>
    public static UIRoot2d? GetInstance()
    {
        if (m_s_instance is { IsDestroyed: false })
            return m_s_instance;
        s_created.RemoveAll(root => root.IsDestroyed);
        m_s_instance = s_created.Count > 0 ? s_created[0] : null;
        return m_s_instance;
    }

    protected override void OnCreated()
    {
        s_created.Add(this);
        m_s_instance = this;
        if (SceneObject.FindWithTag(ParentTag) is { } parent && parent != SceneObject)
            Transform.SetParent(parent.Transform, true);
    }

    protected override void OnStart() => SceneObject.KeepAcrossSceneLoads();

    protected override void OnDestroyed() => s_created.Remove(this);
}
