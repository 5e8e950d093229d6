using System.Numerics;
using Velt.Engine;
using Image = Velt.Engine.Image;

namespace Velt.Bench;

/// <summary>The pieces the UI benchmarks share: a canvas scaled for 1280 x 720 and a grid of images.</summary>
internal static class BenchUI
{
    public static Canvas ScaledCanvas()
    {
        var canvas = SceneObject.WithRectangle("Canvas").AddComponent<Canvas>();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        return canvas;
    }

    /// <summary>Images of 24 x 24 laid out in a grid under <paramref name="grid"/>; runs of 50 share a sprite. Returns the last.</summary>
    public static Image ImageGrid(RectangleTransform grid, int count, Sprite[] sprites)
    {
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(24, 24);
        layout.Spacing = new Vector2(2, 2);
        Image? image = null;
        for (var i = 0; i < count; i++)
        {
            image = SceneObject.WithRectangle($"Image {i}", grid).AddComponent<Image>();
            image.Sprite = sprites[i / 50 % sprites.Length];
        }
        return image!;
    }

    /// <summary>Sprites over plain 32 x 32 textures.</summary>
    public static Sprite[] PlainSprites(int count) =>
        Enumerable.Range(0, count).Select(i => Sprite.Create(new Texture(32, 32, name: $"texture {i}"))).ToArray();
}
