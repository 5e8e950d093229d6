/*
 * Measures loading and comparing manifests. Setup writes a local and a remote file and parses both
 * once, so the diff works on ready objects, while the other benchmarks read the local file again
 * on each call. The baseline only splits lines; a second reference also fills two dictionaries,
 * which separates the cost of the maps from that of the text.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// Parsing a 100,000-entry manifest (about 8 MB) and diffing it against one whose hashes differ in
/// 5 % of the entries, against reading all lines and splitting them.
/// </summary>
[MemoryDiagnoser]
public class ManifestParseAndDiff
{
    private const int Entries = 100_000;

    private BenchFolder m_folder = null!;
    private string m_localPath = null!;
    private Manifest m_local = null!;
    private Manifest m_remote = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        m_folder = new BenchFolder("manifest");
        App.PersistentDataPath = m_folder.Root;
        m_localPath = m_folder.Root + "/local.txt";
        var remotePath = m_folder.Root + "/remote.txt";
        File.WriteAllText(m_localPath, ManifestText(changedEvery: 0));
        // Entries 0, 20, 40 and so on get another hash: 100,000 / 20 = 5,000 differences for the
        // diff to find.
        File.WriteAllText(remotePath, ManifestText(changedEvery: 20));
        Console.WriteLine($"manifest bytes: {new FileInfo(m_localPath).Length}");
        m_local = ParseManifest();
        m_remote = new Manifest();
        m_remote.Parse(remotePath);
    }

    [GlobalCleanup]
    public void Cleanup() => m_folder.Dispose();

    [Benchmark(Baseline = true)]
    public int ReadAllLinesAndSplit()
    {
        var fields = 0;
        foreach (var line in File.ReadAllLines(m_localPath))
            fields += line.Split('|').Length;
        // Returned so that the work can't be optimized away: 100,000 entries of 3 fields plus 2
        // header lines make 300,002.
        return fields;
    }

    [Benchmark]
    public int ReadAllLinesSplitAndFillMaps()
    {
        var byHash = new Dictionary<string, Manifest.Info>();
        var byPath = new Dictionary<string, string>();
        var lines = File.ReadAllLines(m_localPath);
        // Starts at 2 because the two version lines hold no '|', so parts[1] would be out of range
        // there.
        for (var i = 2; i < lines.Length; i++)
        {
            var parts = lines[i].Split('|');
            byHash[parts[1]] = new Manifest.Info { Path = parts[0], Hash = parts[1], Size = int.Parse(parts[2], CultureInfo.InvariantCulture) };
            byPath[parts[0]] = parts[0];
        }
        return byHash.Count + byPath.Count;
    }

    [Benchmark]
    public Manifest Parse() => ParseManifest();

    [Benchmark]
    public int DifferentInfo() => UpdateManager.Instance.DifferentInfo(m_local, m_remote)!.Count;

    private Manifest ParseManifest()
    {
        var manifest = new Manifest();
        manifest.Parse(m_localPath);
        return manifest;
    }

    /// <summary>
    /// Paths and sizes depend on the index alone, so two texts differ only in hashes. Zero changes
    /// no entry, and testing it first avoids a division by zero in the remainder.
    /// </summary>
    private static string ManifestText(int changedEvery)
    {
        var text = new StringBuilder("version=42\ndevVersion=1.4.2-build.7781\n");
        for (var i = 0; i < Entries; i++)
        {
            var content = changedEvery > 0 && i % changedEvery == 0 ? $"changed {i}" : $"content {i}";
            // Entry 1234 lands in panel002 with size 2234.
            text.Append($"assetbundle/ui/panel{i / 500:D3}/texture_atlas_{i:D6}.bundle|{Md5.Gen(content)}|{1000 + i}\n");
        }
        return text.ToString();
    }
}
