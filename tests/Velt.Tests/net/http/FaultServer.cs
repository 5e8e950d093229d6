using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velt.Tests.Net.Http;

/// <summary>
/// A TCP listener on 127.0.0.1 that answers each request as its behaviour says: cut a body short,
/// ignore a range, stall. Records the request heads it read.
/// </summary>
internal sealed class FaultServer : IDisposable
{
    /// <summary>Answers one request: its head text and the connection's stream.</summary>
    public delegate Task Behaviour(string head, NetworkStream stream);

    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_stop = new();
    private readonly Behaviour m_behaviour;

    public FaultServer(Behaviour behaviour)
    {
        m_behaviour = behaviour;
        m_listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    public string HostWithPort => "127.0.0.1:" + Port;

    public ConcurrentQueue<string> Heads { get; } = new();

    /// <summary>The Range header of every request, "" where there was none.</summary>
    public IEnumerable<string> Ranges => Heads.Select(head =>
        head.Split("\r\n").FirstOrDefault(line => line.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?[6..].Trim() ?? "");

    /// <summary>A port nothing listens on: connecting to it is refused.</summary>
    public static int RefusingPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The first byte a "Range: bytes=N-" asks for, or 0.</summary>
    public static long RangeStart(string head)
    {
        var line = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase));
        return line == null ? 0 : long.Parse(line["Range: bytes=".Length..].TrimEnd('-'));
    }

    /// <summary>Writes a response head with the given status line and headers.</summary>
    public static Task WriteHead(NetworkStream stream, string status, params string[] headers)
    {
        var text = $"HTTP/1.1 {status}\r\n" + string.Concat(headers.Select(h => h + "\r\n")) + "Connection: close\r\n\r\n";
        return stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();
    }

    /// <summary>Holds the connection open without answering until the server stops.</summary>
    public Task Stall() => Task.Delay(Timeout.Infinite, m_stop.Token).ContinueWith(_ => { });

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_listener.AcceptTcpClientAsync(m_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                Heads.Enqueue(head);
                await m_behaviour(head, stream);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // The client went away: nothing to answer.
            }
        }
    }

    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 4 || !(bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
                break;
            bytes.Add(one[0]);
        }
        return Encoding.ASCII.GetString(bytes.ToArray());
    }
}
