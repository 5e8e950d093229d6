using System.Numerics;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// The scene the rich-text benchmarks share: chat lines on a scaled canvas, each with its sprite layer
/// on one sheet, drawn every frame into the headless backend's draw list.
/// </summary>
internal static class RichTextBench
{
    public static Canvas Canvas()
    {
        EngineLoop.Backend = new HeadlessBackend();
        return BenchUI.ScaledCanvas();
    }

    /// <summary>A sheet of 64 x 32 pixels: "smile", "fire_0", "fire_1", "fire_2", "line".</summary>
    public static SpriteAsset Sheet()
    {
        var sheet = new SpriteAsset { Name = "Emoticons", texSource = new Texture(64, 32, name: "sheet") };
        string[] names = ["smile", "fire_0", "fire_1", "fire_2", "line"];
        for (var i = 0; i < names.Length; i++)
            sheet.listSpriteInfor.Add(new SpriteInfor { ID = i, name = names[i], rect = new Rectangle(12 * i, 0, 12, 12) });
        return sheet;
    }

    /// <summary>A line of 1000 x 120 units under <paramref name="parent"/>; a rich one gets its sprite layer.</summary>
    public static T Line<T>(Transform parent, string name, SpriteAsset? sheet = null) where T : TextLabel, new()
    {
        var line = SceneObject.WithRectangle(name, parent);
        line.RectangleTransform!.SizeDelta = new Vector2(1000, 120);
        if (sheet != null)
        {
            var layer = SceneObject.WithRectangle("Sprites", line.Transform).RectangleTransform!;
            layer.AnchorMin = Vector2.Zero;
            layer.AnchorMax = Vector2.One;
            layer.SizeDelta = Vector2.Zero;
            layer.SceneObject.AddComponent<SpriteGraphic>().m_spriteAsset = sheet;
        }
        var text = line.AddComponent<T>();
        text.FontSize = 20;
        return text;
    }
}
