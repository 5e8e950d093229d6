/*
 * Compares plain file reads with opening a bundle, loading its asset and unloading it, over one
 * list of files written at setup. Both benchmarks return a byte total, which keeps their work from
 * being optimised away. BenchBundles writes the files, and BundleLoadAsync uses it too.
 */
using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>Loading 1,000 small bundles (one asset each) and their asset at once, against reading the same files' bytes.</summary>
[SimpleJob(warmupCount: 2, iterationCount: 10)]
[MemoryDiagnoser]
public class BundleLoadSync
{
    private const int Bundles = 1_000;
    private string m_root = "";
    private string[] m_files = [];

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("velt-bench-bundles-").FullName;
        m_files = BenchBundles.WriteSmall(m_root, Bundles);
        EngineLoop.Reset();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_root, recursive: true);

    [Benchmark(Baseline = true)]
    public long ReadAllBytes()
    {
        // Counts whole files, bundle overhead included, whereas LoadBundleAndAsset counts only the
        // asset's bytes.
        long total = 0;
        foreach (var file in m_files)
            total += File.ReadAllBytes(file).Length;
        return total;
    }

    [Benchmark]
    public long LoadBundleAndAsset()
    {
        long total = 0;
        foreach (var file in m_files)
        {
            var bundle = AssetBundle.LoadFromFile(file)!;
            total += bundle.LoadAsset<TextAsset>("icon")!.Bytes.Length;
            // Unloading inside the loop keeps one bundle open at a time and lets the next
            // invocation load the same files afresh.
            bundle.Unload(true);
        }
        return total;
    }
}

/// <summary>Bundle files for the benchmarks.</summary>
internal static class BenchBundles
{
    /// <summary>Writes <paramref name="count"/> bundles of one 4 KiB asset "icon" each; their paths.</summary>
    public static string[] WriteSmall(string folder, int count)
    {
        var bytes = new byte[4096];
        // The fixed seed gives the same content on each run, and random bytes hardly compress.
        new Random(3).NextBytes(bytes);
        var files = new string[count];
        for (var i = 0; i < count; i++)
        {
            var writer = new AssetBundleWriter($"rawassets/icons/icon{i}");
            writer.Add("icon", AssetKinds.Text, bytes, $"Icons/icon{i}");
            files[i] = Path.Combine(folder, $"icon{i}");
            // The stream is disposed at the end of each pass, so a file is closed before the next
            // is created.
            using var stream = File.Create(files[i]);
            writer.WriteTo(stream);
        }
        return files;
    }
}
