using System.Net.Sockets;

namespace Velt.Sfs2x.Client.Transport;

/// <summary>A plain TCP socket; packets travel back to back on the stream.</summary>
internal sealed class TcpTransport(string host, int port) : SocketTransport
{
    private readonly Socket m_socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };

    public override string Address => $"{host}:{port}";

    // A blocking connect, closed to cancel it: after one asynchronous call every later read of the
    // socket would go through the runtime's event thread, a second thread hop on every message.
    public override void Open(CancellationToken cancel)
    {
        using var giveUp = cancel.Register(m_socket.Close);
        Guard(() => m_socket.Connect(host, port));
    }

    // A blocking socket sends everything before it returns.
    public override void Write(byte[] packet) => Guard(() => m_socket.Send(packet));

    public override int Read(byte[] buffer)
    {
        var read = 0;
        Guard(() => read = m_socket.Receive(buffer));
        return read;
    }

    // Shut down first: closing a socket that another thread is reading would reset it, and a reset
    // throws away what was just written (the manual disconnection before a close, for one). The
    // shutdown sends it and an end, and wakes the reading thread.
    public override void Close()
    {
        try
        {
            m_socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Not connected (yet, or any more): nothing to send.
        }
        m_socket.Close();
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            // InvalidOperationException: the socket is not open (yet, or any more).
            throw new IOException(e.Message, e);
        }
    }
}
