using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velt.Engine;
using Image = Velt.Engine.Image;

namespace Velt.Bench;

/// <summary>
/// One headless frame in which 50 animated inline images change frame: 10 chat lines of 5 fire
/// emoticons each, every frame 0.1 s long so every frame is an animation tick. The baseline is the same
/// frame for 50 engine images animated by FrameImge at 10 frames a second over three sprites, which
/// change their sprite every frame too.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class RichTextAnimation
{
    public const int Images = 50;
    private const int PerLine = 5;

    [GlobalSetup(Target = nameof(InlieTextTick50))]
    public void SetupRich()
    {
        EngineLoop.Reset();
        var canvas = RichTextBench.Canvas();
        var sheet = RichTextBench.Sheet();
        var line = string.Concat(Enumerable.Repeat("hot <quad name=fire size=24 width=1 color=ffffffff/> ", PerLine));
        for (var i = 0; i < Images / PerLine; i++)
        {
            var text = RichTextBench.Line<InlieText>(canvas.Transform, $"Line {i}", sheet);
            text.enableAnim = true;
            text.Text = line;
        }
        WarmUp();
    }

    [GlobalSetup(Target = nameof(FrameImgeTick50))]
    public void SetupFrameImages()
    {
        EngineLoop.Reset();
        var canvas = RichTextBench.Canvas();
        var sheet = RichTextBench.Sheet();
        var frames = sheet.listSpriteInfor.Where(s => s.name.StartsWith("fire")).Select(s => new Sprite(sheet.texSource!, s.rect, new Vector2(0.5f))).ToArray();
        for (var i = 0; i < Images; i++)
        {
            var image = SceneObject.WithRectangle($"Fire {i}", canvas.Transform);
            image.RectangleTransform!.SizeDelta = new Vector2(24, 24);
            image.AddComponent<Image>();
            var animation = image.AddComponent<FrameImge>();
            animation.fps = 10;
            foreach (var frame in frames)
                animation.AddSprite(frame);
            animation.SetUp();
            animation.Play();
        }
        WarmUp();
    }

    [Benchmark(Baseline = true)]
    public void FrameImgeTick50() => EngineLoop.Step(0.1f);

    [Benchmark]
    public void InlieTextTick50() => EngineLoop.Step(0.1f);

    /// <summary>A full animation cycle, so every buffer has reached its size.</summary>
    private static void WarmUp()
    {
        for (var i = 0; i < 16; i++)
            EngineLoop.Step(0.1f);
    }
}
