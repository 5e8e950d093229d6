using Velt.Engine;

namespace Velt;

/// <summary>Greying an image through the <see cref="Grey"/> its object carries, if it carries one.</summary>
public static class ImageLuaExtension
{
    public static void SetGrey(this Image image, bool isGrey) => image.SceneObject.GetComponent<Grey>()?.SetGrey(isGrey);
}
