/*
 * Issues every bundle load before the first engine step, then steps the engine until the
 * completion callbacks have counted up to the number of files. Setup writes those files once, and
 * the engine is reset before each iteration. The frame count and memory peak are kept in fields
 * because Report prints them after the measured method has returned.
 */
using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// 1,000 asynchronous bundle loads issued in one frame, then frames until all completed. The frames
/// it took and the peak managed memory are printed after each iteration.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 10)]
[MemoryDiagnoser]
public class BundleLoadAsync
{
    private const int Bundles = 1_000;
    private string m_root = "";
    private string[] m_files = [];
    private int m_frames;
    private long m_peak;

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("velt-bench-async-").FullName;
        m_files = BenchBundles.WriteSmall(m_root, Bundles);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_root, recursive: true);

    [IterationSetup]
    public void Fresh() => EngineLoop.Reset();

    [IterationCleanup]
    public void Report() => Console.WriteLine($"// async loads: {m_frames} frames until all {Bundles} completed, peak managed memory {m_peak / 1024} KiB");

    [Benchmark]
    public int LoadAllAsync()
    {
        var completed = 0;
        var before = GC.GetTotalMemory(false);
        m_peak = 0;
        foreach (var file in m_files)
            AssetBundle.LoadFromFileAsync(file).Completed += _ => completed++;
        m_frames = 0;
        while (completed < Bundles)
        {
            EngineLoop.Step(1f / 60);
            m_frames++;
            m_peak = Math.Max(m_peak, GC.GetTotalMemory(false) - before);
            // Sleeps only while loads are outstanding, so the last frame adds no idle time:
            // finishing in frame 3 means two sleeps.
            if (completed < Bundles)
                Thread.Sleep(1);
        }
        // Unloading is part of the measured time.
        foreach (var bundle in AssetBundle.AllLoaded)
            bundle.Unload(true);
        return m_frames;
    }
}
