/*
 * Measures how long FileUtils takes to turn a file name into a full path when the name lies in a
 * large zip package. Setup writes the package, points the App paths at it and resolves one name.
 * That name serves both the bare dictionary baseline and the cached lookup, while the uncached
 * case purges the cache and walks the whole name list.
 */
using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>Resolving names through the search paths: a cached name against a bare dictionary lookup, and names not yet cached in a 50,000-entry package.</summary>
public class FullPathLookup
{
    private const int PackageEntries = 50_000;

    private BenchFolder m_folder = null!;
    private string[] m_names = null!;
    private readonly Dictionary<string, string> m_bare = new(StringComparer.Ordinal);
    private string m_cachedName = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.Sink = new SilentLog();
        m_folder = new BenchFolder("lookup");
        var package = m_folder.Root + "/game.zip";
        m_names = BenchPackage.Write(package, PackageEntries);
        App.DataPath = package;
        App.StreamingAssetsPath = ApkReader.PackageTreePath(package);
        App.PersistentDataPath = m_folder.Root + "/game";
        m_cachedName = m_names[PackageEntries / 2];
        // Resolving the name here fills the baseline dictionary with the same path that CachedName
        // asks for.
        m_bare[m_cachedName] = FileUtils.Instance.FullPathForFilename(m_cachedName);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ApkReader.ForgetInstance();
        m_folder.Dispose();
    }

    [Benchmark(Baseline = true)]
    public string BareDictionaryLookup() => m_bare.TryGetValue(m_cachedName, out var path) ? path : string.Empty;

    [Benchmark]
    public string CachedName() => FileUtils.Instance.FullPathForFilename(m_cachedName);

    [Benchmark(OperationsPerInvoke = PackageEntries)]
    public int UncachedNameInPackage()
    {
        var files = FileUtils.Instance;
        // Purged on each invocation, otherwise a second run would find the names cached by the
        // first.
        files.PurgeCachedEntries();
        var found = 0;
        foreach (var name in m_names)
            found += files.FullPathForFilename(name).Length;
        return found;
    }
}
