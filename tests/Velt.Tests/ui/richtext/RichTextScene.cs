using System.Numerics;
using Velt.Engine;

namespace Velt.Tests.Ui.RichText;

/// <summary>
/// A fresh engine with one rich text on an overlay canvas, 400 x 200 units, pivot at its upper-left,
/// in the default font at size 20, and its sprite layer on a child with the test sheet: a 64 x 32
/// texture of sprites "coin", "line", "fire_0", "fire_1", "fire_2" and "campfire", 8 pixels apart.
/// </summary>
internal sealed class RichTextScene : IDisposable
{
    public static readonly string[] SheetNames = ["coin", "line", "fire_0", "fire_1", "fire_2", "campfire"];

    public RichTextScene(bool withLayer = true)
    {
        EngineLoop.Reset();
        Display.Width = 1280;
        Display.Height = 720;
        EngineLoop.Backend = Backend;
        var canvas = SceneObject.WithRectangle("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRayCaster>();
        var textObject = SceneObject.WithRectangle("Chat line", canvas.Transform);
        var rectangle = textObject.RectangleTransform!;
        rectangle.SizeDelta = new Vector2(400, 200);
        rectangle.Pivot = new Vector2(0, 1);
        Sheet = MakeSheet();
        if (withLayer)
        {
            // The layer is set up before the text, as a template would have it.
            var layerObject = SceneObject.WithRectangle("Sprites", textObject.Transform);
            var layerRectangle = layerObject.RectangleTransform!;
            layerRectangle.AnchorMin = Vector2.Zero;
            layerRectangle.AnchorMax = Vector2.One;
            layerRectangle.SizeDelta = Vector2.Zero;
            layerRectangle.Pivot = rectangle.Pivot;
            Layer = layerObject.AddComponent<SpriteGraphic>();
            Layer.m_spriteAsset = Sheet;
        }
        Text = textObject.AddComponent<InlieText>();
        Text.FontSize = 20;
    }

    public HeadlessBackend Backend { get; } = new();

    public static SpriteAsset MakeSheet()
    {
        var sheet = new SpriteAsset { Name = "Emoticons", texSource = new Texture(64, 32, null, "sheet") };
        for (var i = 0; i < SheetNames.Length; i++)
            sheet.listSpriteInfor.Add(new SpriteInfor { ID = i, name = SheetNames[i], rect = new Rectangle(8 * i, 0, 8, 16) });
        return sheet;
    }

    public SpriteAsset Sheet { get; }

    public SpriteGraphic? Layer { get; }

    public InlieText Text { get; }

    /// <summary>Sets the text (and the animation flag) and runs a frame, which lays it out.</summary>
    public InlieText Show(string text, bool animated = false)
    {
        Text.enableAnim = animated;
        Text.Text = text;
        Text.SetVerticesDirty();
        Frame();
        return Text;
    }

    public static void Frame(float seconds = 1f / 60) => EngineLoop.Step(seconds);

    /// <summary>The uv rectangle of a sheet sprite, as its lower-left and upper-right corners.</summary>
    public (Vector2 Min, Vector2 Max) UvOf(string name)
    {
        var rect = Sheet.listSpriteInfor.Last(s => s.name == name).rect;
        var size = new Vector2(Sheet.texSource!.Width, Sheet.texSource.Height);
        return (rect.Min / size, rect.Max / size);
    }

    public void Dispose()
    {
        Display.Width = Display.DefaultWidth;
        Display.Height = Display.DefaultHeight;
        EngineLoop.Reset();
    }
}
