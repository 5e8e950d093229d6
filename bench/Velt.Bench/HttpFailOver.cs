using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// A 64 KiB download whose first host is dead, against the same download from a healthy single host
/// (the baseline). Refused: nothing listens on the first host's port. Stalled: the first host accepts
/// and never answers, with a 1 s time-out, so the aim is one time-out + 20 %.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class HttpFailOver
{
    private BenchFolder m_folder = null!;
    private LoopbackServer m_server = null!;
    private TcpListener m_stalling = null!;
    private int m_refusingPort;
    private string m_target = null!;

    [GlobalSetup]
    public void Setup()
    {
        HttpPump.Prepare();
        m_folder = new BenchFolder("failover");
        App.PersistentDataPath = m_folder.Root;
        Directory.CreateDirectory(m_folder.Root + "/served");
        File.WriteAllBytes(m_folder.Root + "/served/small.bin", new byte[64 * 1024]);
        m_server = new LoopbackServer(m_folder.Root + "/served");
        var refusing = new TcpListener(IPAddress.Loopback, 0);
        refusing.Start();
        m_refusingPort = ((IPEndPoint)refusing.LocalEndpoint).Port;
        refusing.Stop();
        // Accepted by the kernel's backlog and never read: the request stalls.
        m_stalling = new TcpListener(IPAddress.Loopback, 0);
        m_stalling.Start(1000);
        m_target = m_folder.Root + "/Temp/small.bin";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_stalling.Stop();
        m_server.Dispose();
        m_folder.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void HealthyHost() => HttpPump.Download(new HttpRequest(m_server.Url("/files/small.bin")), m_target);

    [Benchmark]
    public void RefusedFirstHost() => HttpPump.Download(FirstHost(m_refusingPort, timeout: 20), m_target);

    [Benchmark]
    public void StalledFirstHost() => HttpPump.Download(FirstHost(((IPEndPoint)m_stalling.LocalEndpoint).Port, timeout: 1), m_target);

    private HttpRequest FirstHost(int port, int timeout) =>
        new($"http://127.0.0.1:{port}/files/small.bin") { Timeout = timeout, CandidateHosts = "127.0.0.1:" + m_server.Port };
}
