using Velt.Engine;

namespace Velt;

/// <summary>
/// Drags a copy of <see cref="copyPrefab"/> under the pointer while this object is dragged; the copy
/// lets pointer events through, so drop targets under it still see the pointer.
/// </summary>
[TemplateComponent]
public class UIDragable : Behaviour, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    private SceneObject? m_tmpCopyItem;
    private RectangleTransform? m_copyRt;

    [TemplateField("copyPrefab")]
    public ObjectTemplate? copyPrefab { get; set; }

    /// <summary>Parent of the copy.</summary>
    [TemplateField("container")]
    public Transform? container { get; set; }

    /// <summary>The camera the copy is placed under the pointer with.</summary>
    [TemplateField("renderCam")]
    public Camera? renderCam { get; set; }

    public VoidDelegate? beginHandler { get; set; }

    public VoidDelegate? endHandler { get; set; }

    public void OnBeginDrag(PointerEvent eventData)
    {
        if (copyPrefab == null)
            return;
        var copy = AssetsUtils.NewGameObject(copyPrefab);
        m_tmpCopyItem = copy;
        copy.Transform.SetParent(container, false);
        var group = copy.GetComponent<CanvasGroup>() ?? copy.AddComponent<CanvasGroup>();
        group.BlocksRayCasts = false;
        m_copyRt = copy.RectangleTransform;
        beginHandler?.Invoke(copy);
        MoveCopy(eventData);
    }

    public void OnDrag(PointerEvent eventData) => MoveCopy(eventData);

    public void OnEndDrag(PointerEvent eventData)
    {
        if (m_tmpCopyItem is not { IsDestroyed: false } copy)
            return;
        endHandler?.Invoke(copy);
        AssetsUtils.UnloadRes(copy.Transform, 0);
        // Releasing keeps the bundle loaded and leaves the object: the copy itself goes here.
        copy.Destroy();
        m_tmpCopyItem = null;
        m_copyRt = null;
    }

    /// <summary>Puts the copy at the world point under the pointer, on the copy's own plane.</summary>
    private void MoveCopy(PointerEvent eventData)
    {
        if (m_tmpCopyItem is not { IsDestroyed: false } || m_copyRt is not { IsDestroyed: false } rectangle)
            return;
        if (rectangle.ScreenPointToLocalPoint(eventData.Position, renderCam, out var local))
            rectangle.Position = rectangle.TransformPoint(new System.Numerics.Vector3(local, 0));
    }
}
