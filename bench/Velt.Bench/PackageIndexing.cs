/*
 * Compares two ways of opening the same large zip, each ending in a result that depends on its
 * entries. Setup writes the package once and points the application paths at it, which is where
 * the reader singleton is expected to find it.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>Opening and indexing a 50,000-entry package, against opening it with the runtime's zip reader and listing its names.</summary>
public class PackageIndexing
{
    private const int PackageEntries = 50_000;

    private BenchFolder m_folder = null!;
    private string m_package = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.Sink = new SilentLog();
        m_folder = new BenchFolder("index");
        m_package = m_folder.Root + "/game.zip";
        BenchPackage.Write(m_package, PackageEntries);
        App.DataPath = m_package;
        App.StreamingAssetsPath = ApkReader.PackageTreePath(m_package);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ApkReader.ForgetInstance();
        m_folder.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int ZipOpenAndListNames()
    {
        using var archive = ZipFile.OpenRead(m_package);
        // Summing the lengths makes the baseline touch each name.
        var length = 0;
        foreach (var entry in archive.Entries)
            length += entry.FullName.Length;
        return length;
    }

    [Benchmark]
    public bool ApkReaderOpenAndIndex()
    {
        // Drops the reader of the previous call, so that opening and indexing are measured again
        // rather than a lookup in an existing index.
        ApkReader.ForgetInstance();
        return ApkReader.Instance.Contains("Lua/module000/script00000.lua");
    }
}
