/*
 * Times hashing one large file in process against starting an external md5sum for it, so the
 * baseline includes the cost of launching a process. Setup fills the file and compares both
 * digests before anything is measured.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>The digest of a 100 MB file, against the system's md5sum of the same file.</summary>
public class Md5OfFile
{
    private const int FileBytes = 100 * 1024 * 1024;

    private BenchFolder m_folder = null!;
    private string m_file = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        m_folder = new BenchFolder("md5");
        App.PersistentDataPath = m_folder.Root;
        m_file = m_folder.Root + "/big.bin";
        var content = new byte[FileBytes];
        // The fixed seed gives the same bytes on every run.
        new Random(7).NextBytes(content);
        File.WriteAllBytes(m_file, content);
        if (Md5sum() != Md5.FileGen(m_file))
            throw new InvalidOperationException("md5sum and Md5.FileGen disagree");
    }

    [GlobalCleanup]
    public void Cleanup() => m_folder.Dispose();

    [Benchmark(Baseline = true)]
    public string Md5sum()
    {
        var start = new ProcessStartInfo("md5sum", [m_file]) { RedirectStandardOutput = true };
        using var process = Process.Start(start)!;
        // Read to the end before waiting, so the child can't block on a full pipe.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // The output is 32 hex digits followed by the file name.
        return output[..32];
    }

    [Benchmark]
    public string FileGen() => Md5.FileGen(m_file);
}
