using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velt.Cli.Serve.Game;
using Velt.Sfs2x.Tests.Support;

namespace Velt.Bench;

/// <summary>
/// A thousand simulated clients connected at once to the game server of "velt serve --game-server"
/// (a Lua "echo" handler), each sending an extension request with a ten-key object ten times a
/// second for ten seconds, on loopback. Baseline, in the same run: the same clients and bytes against
/// a raw TCP echo that sends every byte straight back (no decoding, no Lua, no login). The run prints
/// requests, drops, p50 and p99 latency of both and the p99 ratio, and fails when a request is dropped.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class GameServerLoad
{
    private const int Clients = 1000;
    private const int PerSecond = 10;
    private static readonly TimeSpan s_duration = TimeSpan.FromSeconds(10);

    private BenchFolder m_folder = null!;
    private GameServer m_server = null!;
    private TcpListener m_echo = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = new BenchFolder("game-server");
        Directory.CreateDirectory(m_folder.Root + "/Server");
        File.WriteAllText(m_folder.Root + "/Server/settings.json", """{"zone": "Bench", "anyUser": true}""");
        File.WriteAllText(m_folder.Root + "/Server/echo.lua", "function handlers.echo(user, params) return params end");
        m_server = GameServer.Start(m_folder.Root, 0, TextWriter.Null);
        m_echo = new TcpListener(IPAddress.Loopback, 0);
        m_echo.Start(backlog: 1024);
        _ = EchoAsync(m_echo);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_echo.Stop();
        m_server.Dispose();
        m_folder.Dispose();
    }

    [Benchmark]
    public void ThousandClientsForTenSeconds()
    {
        var raw = LoadClients.RunAsync(((IPEndPoint)m_echo.LocalEndpoint).Port, null, Clients, PerSecond, s_duration).GetAwaiter().GetResult();
        var served = LoadClients.RunAsync(m_server.Endpoint.Port, "Bench", Clients, PerSecond, s_duration).GetAwaiter().GetResult();
        Console.WriteLine($"// raw TCP echo (baseline): {raw}");
        Console.WriteLine($"// game server, Lua echo:   {served}");
        Console.WriteLine($"// p99 ratio game server / raw echo: {served.P99Milliseconds / raw.P99Milliseconds:F2}");
        if (served.Dropped > 0 || raw.Dropped > 0)
            throw new InvalidOperationException($"Requests were dropped: {served.Dropped} by the game server, {raw.Dropped} by the raw echo.");
    }

    private static async Task EchoAsync(TcpListener listener)
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            socket.NoDelay = true;
            _ = Task.Run(async () =>
            {
                await using var stream = new NetworkStream(socket, ownsSocket: true);
                try
                {
                    await stream.CopyToAsync(stream);
                }
                catch (IOException)
                {
                    // The client went.
                }
            });
        }
    }
}
