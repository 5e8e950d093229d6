using Velt.Engine;

namespace Velt;

/// <summary>Greys out every UI image on its object and its active children by swapping their material.</summary>
[TemplateComponent]
public sealed class Grey : Behaviour
{
    /// <summary>The material of greyed images; the engine's grey one unless a script sets another (or none, to turn greying off).</summary>
    public Material? greyMats = Material.Grey;

    private Image[]? m_img;
    private bool _isGrey = true;

    /// <summary>Stores the flag; applies it once the images are collected and a grey material is set.</summary>
    public void SetGrey(bool value)
    {
        _isGrey = value;
        if (greyMats == null || m_img == null)
            return;
        foreach (var image in m_img)
            image.Material = value ? greyMats : image.DefaultMaterial;
    }

    public bool GetIsGrey() => _isGrey;

    protected override void OnCreated()
    {
        m_img = CollectImages(SceneObject).ToArray();
        SetGrey(_isGrey);
    }

    private static IEnumerable<Image> CollectImages(SceneObject sceneObject)
    {
        foreach (var image in sceneObject.GetComponents<Image>())
            yield return image;
        foreach (var child in sceneObject.Transform.Children)
            if (child.SceneObject.ActiveSelf)
                foreach (var image in CollectImages(child.SceneObject))
                    yield return image;
    }
}
