using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// A 1 GiB file downloaded from a loopback Kestrel to disk. Baseline: curl -o from the same server to
/// the same folder. The machine's ceiling, measured in the same run: writing the file's bytes to disk
/// in the task's blocks, the MD5 of those bytes (what a script does with every file), and reading the
/// body over loopback without keeping it; the lowest of the three bounds any download.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class HttpDownloadThroughput
{
    private const long FileBytes = 1L << 30;

    private BenchFolder m_folder = null!;
    private LoopbackServer m_server = null!;
    private byte[] m_block = null!;
    private string m_target = null!;

    [GlobalSetup]
    public void Setup()
    {
        HttpPump.Prepare();
        m_folder = new BenchFolder("download");
        App.PersistentDataPath = m_folder.Root;
        Directory.CreateDirectory(m_folder.Root + "/served");
        m_block = new byte[8192];
        new Random(3).NextBytes(m_block);
        using (var file = File.Create(m_folder.Root + "/served/big.bin"))
            for (long written = 0; written < FileBytes; written += m_block.Length)
                file.Write(m_block);
        m_server = new LoopbackServer(m_folder.Root + "/served");
        Directory.CreateDirectory(m_folder.Root + "/Temp");
        m_target = m_folder.Root + "/Temp/big.bin";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_server.Dispose();
        m_folder.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        var start = new ProcessStartInfo("curl", ["-s", "-o", m_target, m_server.Url("/files/big.bin")]);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        if (new FileInfo(m_target).Length != FileBytes)
            throw new InvalidOperationException("curl did not download the whole file");
        File.Delete(m_target);
    }

    [Benchmark]
    public void DownloadTask()
    {
        HttpPump.Download(new HttpRequest(m_server.Url("/files/big.bin")), m_target);
        File.Delete(m_target);
    }

    [Benchmark]
    public void CeilingDiskWrite()
    {
        using (var file = new FileStream(m_target, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            for (long written = 0; written < FileBytes; written += m_block.Length)
                file.Write(m_block);
        File.Delete(m_target);
    }

    [Benchmark]
    public byte[] CeilingMd5()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        for (long hashed = 0; hashed < FileBytes; hashed += m_block.Length)
            hash.AppendData(m_block);
        return hash.GetHashAndReset();
    }

    [Benchmark]
    public long CeilingLoopback()
    {
        using var body = HttpUtil.Client.GetStreamAsync(m_server.Url("/files/big.bin")).GetAwaiter().GetResult();
        var buffer = new byte[8192];
        long total = 0;
        for (int read; (read = body.Read(buffer)) > 0;)
            total += read;
        return total;
    }
}
