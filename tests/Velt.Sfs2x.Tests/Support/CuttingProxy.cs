using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Velt.Sfs2x.Tests.Support;

/// <summary>A TCP relay on 127.0.0.1 in front of a server that can cut every connection through it at once, as a lost network would.</summary>
internal sealed class CuttingProxy : IDisposable
{
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentBag<Socket> m_open = new();
    private readonly int m_target;

    public CuttingProxy(int target)
    {
        m_target = target;
        m_listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    /// <summary>Resets every connection through the relay; new ones are relayed again.</summary>
    public void Cut()
    {
        while (m_open.TryTake(out var socket))
        {
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }
    }

    public void Dispose()
    {
        m_listener.Stop();
        Cut();
    }

    private async Task AcceptAsync()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await m_listener.AcceptSocketAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var server = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await server.ConnectAsync(IPAddress.Loopback, m_target);
            m_open.Add(client);
            m_open.Add(server);
            _ = RelayAsync(client, server);
            _ = RelayAsync(server, client);
        }
    }

    private static async Task RelayAsync(Socket from, Socket to)
    {
        var buffer = new byte[16384];
        try
        {
            int read;
            while ((read = await from.ReceiveAsync(buffer)) > 0)
                await to.SendAsync(buffer.AsMemory(0, read));
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Cut: the other direction ends the same way.
        }
    }
}
