using System.Numerics;

namespace Velt.Engine.Desktop.Tests;

/// <summary>Builds UI objects for window tests, with textures made in code so every run draws the same pixels.</summary>
public static class Scene
{
    public static Canvas OverlayCanvas() => SceneObject.WithRectangle("Canvas").AddComponent<Canvas>();

    public static Image Image(string name, Transform parent, Vector2 size, Vector2 position, Texture? texture = null, Colour? colour = null)
    {
        var rectangle = SceneObject.WithRectangle(name, parent).RectangleTransform!;
        rectangle.SizeDelta = size;
        rectangle.AnchoredPosition = position;
        var image = rectangle.SceneObject.AddComponent<Image>();
        if (texture != null)
            image.Sprite = Sprite.Create(texture, texture.Name);
        if (colour is { } c)
            image.Colour = c;
        return image;
    }

    /// <summary>Squares of <paramref name="cell"/> pixels alternating between two colours, the lower-left one <paramref name="first"/>.</summary>
    public static Texture Checkerboard(int size, int cell, Colour32 first, Colour32 second, string name)
    {
        var pixels = new byte[size * size * 4];
        for (var row = 0; row < size; row++)
            for (var x = 0; x < size; x++)
            {
                var y = size - 1 - row;
                var colour = ((x / cell) + (y / cell)) % 2 == 0 ? first : second;
                var at = (row * size + x) * 4;
                pixels[at] = colour.R;
                pixels[at + 1] = colour.G;
                pixels[at + 2] = colour.B;
                pixels[at + 3] = colour.A;
            }
        return new Texture(size, size, pixels, name);
    }
}
