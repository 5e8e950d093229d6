/*
 * Times copying a generated folder tree with an external cp process and with the engine's
 * FileCoper. Setup builds the source tree once and prepares the engine loop; RemoveDestination
 * then clears the target before an iteration. The engine copy is driven by stepping frames until
 * its finish callback flips a local flag.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>An asynchronous copy of a 2,000-file, 200 MB tree, against cp -r of the same tree.</summary>
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class FileCoperCopy
{
    private const int Files = 2_000;
    private const int FileSize = 100 * 1024;
    private const int Folders = 20;

    private string m_root = "";
    private string m_source = "";
    private string m_destination = "";

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("velt-bench-copy-").FullName;
        m_source = Path.Combine(m_root, "source");
        m_destination = Path.Combine(m_root, "destination");
        var bytes = new byte[FileSize];
        new Random(7).NextBytes(bytes);
        for (var i = 0; i < Files; i++)
        {
            // The remainder spreads files evenly: 2,000 over 20 folders gives 100 in each, so file
            // 45 lands in folder5.
            var folder = Directory.CreateDirectory(Path.Combine(m_source, $"folder{i % Folders}"));
            File.WriteAllBytes(Path.Combine(folder.FullName, $"file{i}.bin"), bytes);
        }
        EngineLoop.Reset();
        Runloop.Instance();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_root, recursive: true);

    [IterationSetup]
    public void RemoveDestination()
    {
        // With an existing destination, cp -r would nest the tree as destination/source instead of
        // recreating it.
        if (Directory.Exists(m_destination))
            Directory.Delete(m_destination, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int CpRecursive()
    {
        using var cp = Process.Start("cp", ["-r", m_source, m_destination])!;
        cp.WaitForExit();
        return cp.ExitCode;
    }

    [Benchmark]
    public bool FileCoperAsync()
    {
        var finished = false;
        Error? failure = null;
        var coper = FileCoper.Create(m_source, m_destination);
        // Assigned before the copy starts, so the finish cannot go unseen and leave the loop below
        // spinning.
        coper.OnHandleFileFinishCallback = (_, error) => (finished, failure) = (true, error);
        coper.Open();
        coper.AsynHandleFile();
        while (!finished)
        {
            EngineLoop.Step(1f / 30);
            Thread.Sleep(1);
        }
        return failure == null ? true : throw new InvalidOperationException(failure.Description);
    }
}
