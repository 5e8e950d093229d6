using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// One headless engine frame with 10,000 float tweens running (looping for ever, out-quad), against
/// the baseline of 10,000 behaviours that each advance and ease the same float in their per-frame update.
/// The two setups live in separate worlds: each benchmark builds its own.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class RunningTweens
{
    public const int Count = 10_000;
    private readonly float[] m_values = new float[Count];

    [GlobalSetup(Target = nameof(Tweens10000))]
    public void SetupTweens()
    {
        EngineLoop.Reset();
        for (var i = 0; i < Count; i++)
        {
            var index = i;
            var tween = Tweens.Float(() => m_values[index], v => m_values[index] = v, 1, 1);
            tween.Loops = -1;
        }
        EngineLoop.Step(1f / 60);
    }

    [GlobalSetup(Target = nameof(Behaviours10000))]
    public void SetupBehaviours()
    {
        EngineLoop.Reset();
        for (var i = 0; i < Count; i++)
            new SceneObject($"Eased {i}").AddComponent<EasedValue>();
        EngineLoop.Step(1f / 60);
    }

    [Benchmark(Baseline = true)]
    public void Behaviours10000() => EngineLoop.Step(1f / 60);

    [Benchmark]
    public void Tweens10000() => EngineLoop.Step(1f / 60);

    /// <summary>What a tween does, written as a behaviour: time through a one-second loop, eased, stored.</summary>
    private sealed class EasedValue : Behaviour
    {
        private float m_time;

        public float Value { get; private set; }

        protected override void OnFrame()
        {
            m_time = (m_time + Clock.DeltaTime) % 1;
            Value = Easing.Evaluate(Ease.OutQuad, m_time);
        }
    }
}
