using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// One engine frame over 10,000 behaviours with an empty update, against a plain loop making the same
/// virtual calls on the same objects (so both pay the same memory traffic).
/// </summary>
[MemoryDiagnoser]
public class FrameOverhead
{
    private const int Behaviours = 10_000;

    private abstract class Tickable : Behaviour
    {
        public abstract void Tick();
    }

    private sealed class EmptyUpdate : Tickable
    {
        protected override void OnFrame()
        {
        }

        public override void Tick()
        {
        }
    }

    private Tickable[] m_plain = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        m_plain = new Tickable[Behaviours];
        for (var i = 0; i < Behaviours; i++)
            m_plain[i] = new SceneObject($"object {i}").AddComponent<EmptyUpdate>();
        EngineLoop.Step(0.016f);
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualCalls()
    {
        var items = m_plain;
        for (var i = 0; i < items.Length; i++)
            items[i].Tick();
    }

    [Benchmark]
    public void EngineStep() => EngineLoop.Step(0.016f);
}
