using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velt.Engine;
using Image = Velt.Engine.Image;

namespace Velt.Bench;

/// <summary>
/// One headless engine frame (update, UI mesh rebuild, draw into the headless backend) with 100 skeletons of
/// 30 bones animating at once: every bone turned and two moved by keys, two slots tinted, one slot's attachment
/// switched, an event every half second, on one canvas. The baseline does the same picture the way one would
/// without skeletons: 100 x 30 images on that canvas, each turned every frame by a behaviour along the same
/// curve. Cost per skeleton per frame is the mean divided by 100; allocated bytes are per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class SkeletonsAnimating
{
    public const int Skeletons = 100;
    public const int Bones = 30;

    [GlobalSetup(Target = nameof(Skeletons100))]
    public void SetupSkeletons()
    {
        EngineLoop.Reset();
        EngineLoop.Backend = new HeadlessBackend();
        var canvas = BenchUI.ScaledCanvas();
        var sprite = Sprite.Create(new Texture(8, 8, name: "part"), "part");
        var data = SkeletonJson.Read("bench", Encoding.UTF8.GetBytes(SkeletonFile()), "bench.skeleton.json", _ => sprite);
        for (var i = 0; i < Skeletons; i++)
        {
            var graphic = SceneObject.WithRectangle($"Skeleton {i}", canvas.Transform).AddComponent<SkeletonGraphic>();
            graphic.RectangleTransform!.AnchoredPosition = new Vector2(i % 10 * 120 - 540, i / 10 * 70 - 315);
            graphic.SkeletonData = data;
            graphic.AnimationState!.SetAnimation(0, "wave", true).TrackTime = i * 0.01f;
            graphic.AnimationState.Event += (_, _) => { };
        }
        Warm();
    }

    [GlobalSetup(Target = nameof(Images3000))]
    public void SetupImages()
    {
        EngineLoop.Reset();
        EngineLoop.Backend = new HeadlessBackend();
        var canvas = BenchUI.ScaledCanvas();
        var sprite = Sprite.Create(new Texture(8, 8, name: "part"), "part");
        for (var i = 0; i < Skeletons; i++)
        {
            var parent = canvas.Transform;
            for (var b = 0; b < Bones; b++)
            {
                var image = SceneObject.WithRectangle($"Part {i}.{b}", parent).AddComponent<Image>();
                image.Sprite = sprite;
                image.RectangleTransform!.SizeDelta = new Vector2(8, 8);
                image.RectangleTransform.AnchoredPosition = b == 0 ? new Vector2(i % 10 * 120 - 540, i / 10 * 70 - 315) : new Vector2(6, 0);
                image.SceneObject.AddComponent<TurnedPart>().Phase = i * 0.01f;
                // A chain rather than the skeleton's tree: a parent's turn still moves every part below it.
                parent = image.Transform;
            }
        }
        Warm();
    }

    [Benchmark(Baseline = true)]
    public void Images3000() => EngineLoop.Step(1f / 60);

    [Benchmark]
    public void Skeletons100() => EngineLoop.Step(1f / 60);

    /// <summary>Frames until every list and buffer has grown to its size.</summary>
    private static void Warm()
    {
        for (var i = 0; i < 120; i++)
            EngineLoop.Step(1f / 60);
    }

    /// <summary>Bone i hangs from bone (i - 1) / 2, 6 units out; a slot per bone shows the part image.</summary>
    private static string SkeletonFile()
    {
        var text = new StringBuilder("{\"bones\": [{\"name\": \"b0\"}");
        for (var i = 1; i < Bones; i++)
            text.Append($", {{\"name\": \"b{i}\", \"parent\": \"b{(i - 1) / 2}\", \"x\": 6, \"rotation\": {i * 12}}}");
        text.Append("], \"slots\": [");
        text.AppendJoin(", ", Enumerable.Range(0, Bones).Select(i => $"{{\"name\": \"s{i}\", \"bone\": \"b{i}\", \"attachment\": \"part\"}}"));
        text.Append("], \"skins\": {\"default\": {");
        text.AppendJoin(", ", Enumerable.Range(0, Bones).Select(i => $"\"s{i}\": {{\"part\": {{}}, \"other\": {{\"width\": 4, \"height\": 4}}}}"));
        text.Append("}}, \"events\": {\"tick\": {}}, \"animations\": {\"wave\": {\"bones\": {");
        text.AppendJoin(", ", Enumerable.Range(0, Bones).Select(i =>
            $"\"b{i}\": {{\"rotate\": [{{\"time\": 0}}, {{\"time\": 0.5, \"angle\": 20}}, {{\"time\": 1}}]"
            + (i < 2 ? ", \"translate\": [{\"time\": 0}, {\"time\": 1, \"x\": 5, \"y\": 3}]" : "") + "}"));
        text.Append("}, \"slots\": {\"s1\": {\"colour\": [{\"time\": 0, \"colour\": \"ffffffff\"}, {\"time\": 1, \"colour\": \"ff000080\"}]},");
        text.Append(" \"s2\": {\"colour\": [{\"time\": 0, \"colour\": \"ffffffff\"}, {\"time\": 1, \"colour\": \"0000ffff\"}],");
        text.Append(" \"attachment\": [{\"time\": 0, \"name\": \"part\"}, {\"time\": 0.5, \"name\": \"other\"}]}},");
        text.Append(" \"events\": [{\"time\": 0.25, \"name\": \"tick\"}, {\"time\": 0.75, \"name\": \"tick\"}]}}}");
        return text.ToString();
    }

    /// <summary>A part turned along the skeleton's rotate keys: 0 to 20 degrees and back each second.</summary>
    private sealed class TurnedPart : Behaviour
    {
        private float m_time;

        public float Phase { set => m_time = value; }

        protected override void OnFrame()
        {
            m_time = (m_time + Clock.DeltaTime) % 1;
            Transform.SetLocalEulerAngles(0, 0, 20 * (1 - MathF.Abs(m_time * 2 - 1)));
        }
    }
}
