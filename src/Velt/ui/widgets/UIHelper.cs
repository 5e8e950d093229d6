using System.Numerics;
using Velt.Engine;

namespace Velt;

/// <summary>Builds UI images, buttons, canvases and sprite objects in code, for scripts.</summary>
public static class UIHelper
{
    /// <summary>A new object <paramref name="name"/> with an image of <paramref name="color"/>, placed by the given rectangle values under <paramref name="parent"/>.</summary>
    public static Image CreateImage(string name, Colour color, Vector2 size, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector3 localPosition, Transform? parent)
    {
        var sceneObject = SceneObject.WithRectangle(name);
        var image = sceneObject.AddComponent<Image>();
        image.Colour = color;
        var rectangle = sceneObject.RectangleTransform!;
        rectangle.AnchorMin = anchorMin;
        rectangle.AnchorMax = anchorMax;
        rectangle.Pivot = pivot;
        rectangle.SizeDelta = size;
        rectangle.LocalPosition = localPosition;
        rectangle.SetParent(parent, keepWorld: false);
        return image;
    }

    /// <summary>The image of <see cref="CreateImage"/> with a button on its object, which is returned.</summary>
    public static Button CreateButton(string name, Colour color, Vector2 size, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector3 localPosition, Transform? parent)
    {
        var image = CreateImage(name, color, size, anchorMin, anchorMax, pivot, localPosition, parent);
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>A new object <paramref name="name"/> with a canvas, a canvas scaler and a ray caster, centred on <paramref name="parent"/> at its size.</summary>
    public static Canvas CreateCanvas(string name, Transform? parent)
    {
        var sceneObject = SceneObject.WithRectangle(name);
        var rectangle = sceneObject.RectangleTransform!;
        rectangle.SetParent(parent, keepWorld: false);
        var centre = new Vector2(0.5f, 0.5f);
        rectangle.AnchorMin = centre;
        rectangle.AnchorMax = centre;
        if (parent is RectangleTransform parentRectangle)
        {
            rectangle.SizeDelta = parentRectangle.Size;
            rectangle.Pivot = parentRectangle.Pivot;
        }
        rectangle.LocalPosition = Vector3.Zero;
        var canvas = sceneObject.AddComponent<Canvas>();
        sceneObject.AddComponent<CanvasScaler>();
        sceneObject.AddComponent<GraphicRayCaster>();
        return canvas;
    }

    /// <summary>A new object <paramref name="name"/> under <paramref name="parent"/> showing <paramref name="sprite"/>, at the parent's origin, scaled 100 times.</summary>
    public static SceneObject CreateSpriteRenderer(string name, Transform? parent, Sprite? sprite)
    {
        var sceneObject = new SceneObject(name, parent);
        sceneObject.AddComponent<SpriteRenderer>().Sprite = sprite;
        sceneObject.Transform.Position = Vector3.Zero;
        sceneObject.Transform.LocalPosition = Vector3.Zero;
        sceneObject.Transform.LocalRotation = Quaternion.Identity;
        sceneObject.Transform.LocalScale = new Vector3(100f);
        return sceneObject;
    }
}
