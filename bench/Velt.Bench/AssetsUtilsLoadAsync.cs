using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// 1,000 asynchronous template loads through the asset facade issued in one frame, from the package
/// zip or from the writable "Update" tree, then frames (1 ms apart) until every handler ran. The
/// frames it took and the peak managed memory above the start are printed after each iteration.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8, invocationCount: 1)]
[MemoryDiagnoser]
public class AssetsUtilsLoadAsync
{
    private const int Bundles = 1_000;
    private BenchAssetsGame? m_game;
    private int m_frames;
    private long m_peak;

    [Params("package", "update")]
    public string Source { get; set; } = "package";

    private BenchAssetsGame Game => m_game!;

    [GlobalSetup]
    public void Setup() => m_game = new BenchAssetsGame("assets-async", Bundles);

    [GlobalCleanup]
    public void Cleanup() => m_game?.Dispose();

    [IterationSetup]
    public void Fresh() => Game.Start(fromUpdate: Source == "update");

    [IterationCleanup]
    public void Report() =>
        Console.WriteLine($"// asset facade async loads from {Source}: {m_frames} frames until all {Bundles} handlers ran, peak managed memory {m_peak / 1024} KiB above the start");

    [Benchmark]
    public int LoadAllAsync()
    {
        var handled = 0;
        var before = GC.GetTotalMemory(false);
        m_peak = 0;
        foreach (var path in Game.Paths)
            AssetsUtils.LoadAsync(path, template => handled += template is ObjectTemplate ? 1 : 1_000_000);
        m_frames = 0;
        while (handled < Bundles)
        {
            EngineLoop.Step(1f / 60);
            m_frames++;
            m_peak = Math.Max(m_peak, GC.GetTotalMemory(false) - before);
            if (handled < Bundles)
                Thread.Sleep(1);
        }
        if (handled != Bundles)
            throw new InvalidOperationException($"{handled} handler calls for {Bundles} loads, or a load gave no template");
        return m_frames;
    }
}
