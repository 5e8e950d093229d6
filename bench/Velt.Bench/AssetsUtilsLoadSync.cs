using BenchmarkDotNet.Attributes;

namespace Velt.Bench;

/// <summary>
/// 1,000 small bundles loaded one by one through the asset facade (a texture each), from the writable
/// "Update" tree and from the package zip, against reading the same 1,000 files' bytes from disk.
/// Each iteration starts from a fresh world with the manifest read; nothing is cached between them.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8, invocationCount: 1)]
[MemoryDiagnoser]
public class AssetsUtilsLoadSync
{
    private const int Bundles = 1_000;
    private BenchAssetsGame? m_game;

    private BenchAssetsGame Game => m_game!;

    [GlobalSetup]
    public void Setup() => m_game = new BenchAssetsGame("assets-sync", Bundles);

    [GlobalCleanup]
    public void Cleanup() => m_game?.Dispose();

    [IterationSetup(Target = nameof(LoadTexture2DFromUpdate))]
    public void StartOnUpdate() => Game.Start(fromUpdate: true);

    [IterationSetup(Target = nameof(LoadTexture2DFromPackage))]
    public void StartOnPackage() => Game.Start(fromUpdate: false);

    [Benchmark(Baseline = true)]
    public long ReadAllBytes()
    {
        long total = 0;
        foreach (var file in Game.BundleFiles)
            total += File.ReadAllBytes(file).Length;
        return total;
    }

    [Benchmark]
    public long LoadTexture2DFromUpdate() => LoadAll();

    [Benchmark]
    public long LoadTexture2DFromPackage() => LoadAll();

    private long LoadAll()
    {
        long total = 0;
        foreach (var path in Game.Paths)
            total += AssetsUtils.LoadTexture2D(path)!.Width;
        return total;
    }
}
