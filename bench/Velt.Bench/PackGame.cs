/*
 * Runs the pack command in process on a generated game and times it with an empty cache and with a
 * filled one. Setup writes the assets once; the iteration setups then bring the cache and one
 * asset into the state each benchmark needs. This relies on the single invocation per iteration
 * set in the job: a second one would find the cache already up to date.
 */
using BenchmarkDotNet.Attributes;

namespace Velt.Bench;

/// <summary>"velt pack" of a 2,000-asset game from scratch, and again after one file changed.</summary>
[SimpleJob(warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class PackGame
{
    private const int Assets = 2_000;
    private string m_root = "";
    private string m_game = "";
    private string m_package = "";
    private string m_cache = "";
    private int m_touches;

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("velt-bench-pack-").FullName;
        m_game = Path.Combine(m_root, "game");
        m_package = Path.Combine(m_root, "game.zip");
        m_cache = Path.Combine(m_root, "cache");
        Directory.CreateDirectory(Path.Combine(m_game, "RawAssets", "Texts"));
        File.WriteAllText(Path.Combine(m_game, "game.json"), """{"version": 1}""");
        var text = new string('x', 2048);
        for (var i = 0; i < Assets; i++)
        {
            // Groups with an even number get only texts and odd ones only views, 100 files each;
            // Text0 therefore lies in Group0, where TouchOne rewrites it.
            var folder = Directory.CreateDirectory(Path.Combine(m_game, "RawAssets", $"Group{i % 20}")).FullName;
            if (i % 2 == 0)
                File.WriteAllText(Path.Combine(folder, $"Text{i}.txt"), text + i);
            else
                File.WriteAllText(Path.Combine(folder, $"View{i}.json"),
                    """{"objects": [{"name": "VIEW", "children": [{"name": "Body", "transform": {"position": [1, 2, 0]}}]}]}""".Replace("VIEW", $"View{i}"));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_root, recursive: true);

    [IterationSetup(Target = nameof(FromScratch))]
    public void ClearCache()
    {
        if (Directory.Exists(m_cache))
            Directory.Delete(m_cache, recursive: true);
    }

    [IterationSetup(Target = nameof(AfterTouchingOne))]
    public void TouchOne()
    {
        // Without a cache the measured pack would be a full one, so it is filled here, outside the
        // timing.
        if (!Directory.Exists(m_cache))
            Pack();
        // The counter gives the file new content each time, so it really differs from what was
        // packed before.
        File.WriteAllText(Path.Combine(m_game, "RawAssets", "Group0", "Text0.txt"), "changed " + m_touches++);
    }

    [Benchmark(Baseline = true)]
    public int FromScratch() => Pack();

    [Benchmark]
    public int AfterTouchingOne() => Pack();

    private int Pack() => Velt.Cli.Program.Main(["pack", m_game, m_package, "--cache", m_cache]);
}
