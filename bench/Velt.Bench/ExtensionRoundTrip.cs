/*
 * Times single request and response trips over loopback, once through the game client and once
 * through a bare socket. Setup logs the client in, builds the baseline packet and starts a thread
 * that echoes whatever the raw socket sends. Both benchmarks block until their answer is complete,
 * so only one request is in flight at a time. The client's listeners run while ProcessEvents is
 * being called, which is why both setup and the benchmark spin on it.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Velt.Sfs2x.Client;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Protocol;
using GameServer = Velt.Sfs2x.Tests.Support.LoopbackServer;

namespace Velt.Bench;

/// <summary>
/// One extension request with a 10-key parameter object, from send to the response's listener on the
/// calling thread, against the loopback game server on 127.0.0.1; the baseline writes the same packet
/// bytes to a raw TCP echo on 127.0.0.1 and reads them back. One round trip per iteration, so the
/// P50 and P99 columns are those of single round trips.
/// </summary>
[Config(typeof(SingleOperations))]
public class ExtensionRoundTrip
{
    private GameServer m_server = null!;
    private SFSClient m_client = null!;
    private SFSObject m_params = null!;
    private volatile int m_responses;
    private TcpListener m_echo = null!;
    private Socket m_raw = null!;
    private byte[] m_packet = null!;
    private byte[] m_answer = null!;

    private sealed class SingleOperations : ManualConfig
    {
        public SingleOperations()
        {
            // One invocation without unrolling makes each of the 3000 iterations a single trip;
            // more per iteration would average trips together and blur the percentiles.
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(200).WithIterationCount(3000));
            AddColumn(new PercentileColumn(50), new PercentileColumn(99));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        m_params = new SFSObject();
        for (var i = 0; i < 10; i++)
            m_params.PutInt("k" + i, i * 1000);
        m_server = new GameServer();
        m_client = new SFSClient();
        var loggedIn = false;
        // Listeners are added before Connect so that no event is missed. The connection event
        // sends the login, and the login event ends the wait below.
        m_client.AddEventListener(SFSEvent.Connection, _ => m_client.Login(m_server.User, m_server.Password, GameServer.Zone));
        m_client.AddEventListener(SFSEvent.Login, _ => loggedIn = true);
        m_client.AddEventListener(SFSEvent.ExtensionResponse, _ => m_responses++);
        m_server.Connect(m_client);
        while (!loggedIn)
            m_client.ProcessEvents();

        var request = new SFSObject().PutUtfString("c", "echo").PutInt("r", -1).PutSFSObject("p", m_params);
        m_packet = PacketWriter.Write(new SFSMessage(SFSMessage.ExtensionController, SystemAction.CallExtension, request).ToObject());
        m_answer = new byte[m_packet.Length];
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint for the
        // connect.
        m_echo = new TcpListener(IPAddress.Loopback, 0);
        m_echo.Start();
        // NoDelay on both ends sends small packets at once, so Nagle's algorithm does not distort
        // the baseline.
        m_raw = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        m_raw.Connect(IPAddress.Loopback, ((IPEndPoint)m_echo.LocalEndpoint).Port);
        var served = m_echo.AcceptSocket();
        served.NoDelay = true;
        // A background thread does not keep the process alive while it waits in Receive.
        new Thread(() => Echo(served)) { IsBackground = true }.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_client.Disconnect();
        m_server.Dispose();
        m_raw.Dispose();
        m_echo.Stop();
    }

    [Benchmark(Baseline = true)]
    public int RawTcpEcho()
    {
        m_raw.Send(m_packet);
        var read = 0;
        // TCP may deliver the echo in pieces, so reading goes on at the current offset until as
        // many bytes are back as were sent.
        while (read < m_answer.Length)
            read += m_raw.Receive(m_answer, read, m_answer.Length - read, SocketFlags.None);
        return read;
    }

    [Benchmark]
    public int ExtensionRequest()
    {
        // The count is taken before sending, so a response handled at any later point ends the
        // loop.
        var before = m_responses;
        m_client.SendExtensionRequest("echo", m_params);
        while (m_responses == before)
            m_client.ProcessEvents();
        return m_responses;
    }

    private static void Echo(Socket socket)
    {
        var buffer = new byte[4096];
        try
        {
            int read;
            // Receive returns 0 once the other end has closed, which ends the loop and the thread;
            // a socket error ends them too, through the empty catch.
            while ((read = socket.Receive(buffer)) > 0)
                socket.Send(buffer, read, SocketFlags.None);
        }
        catch (SocketException)
        {
        }
    }
}
