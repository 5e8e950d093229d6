/*
 * Carries one client's bytes over a TCP socket by supplying the receive, send, end and dispose
 * steps that ServerConnection leaves to its transport.
 */
using System.Net.Sockets;

namespace Velt.Sfs2x.Server;

/// <summary>A client on a TCP socket: packets back to back in both directions.</summary>
internal sealed class TcpConnection(SFSServer server, int id, Socket socket) : ServerConnection(server, id)
{
    /// <summary>
    /// Owns the socket, so disposing this stream closes it too.
    /// </summary>
    private readonly NetworkStream m_stream = new(socket, ownsSocket: true);

    protected override string Transport => "TCP";

    protected override ValueTask<int> ReceiveAsync(Memory<byte> buffer) => m_stream.ReadAsync(buffer, Closing);

    protected override ValueTask SendAsync(byte[] packet) => m_stream.WriteAsync(packet, Closing);

    /// <summary>
    /// Shuts down only the sending half: the client reads end of stream, while its remaining bytes
    /// can still arrive.
    /// </summary>
    protected override Task EndSendingAsync()
    {
        try
        {
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
        return Task.CompletedTask;
    }

    protected override void DisposeTransport() => m_stream.Dispose();
}
