using System.Net.Sockets;
using System.Net.WebSockets;

namespace Velt.Sfs2x.Tests.Support;

/// <summary>The loopback server's side of one connected client, over TCP or a WebSocket.</summary>
internal abstract class LoopbackPeer
{
    /// <summary>Bytes that arrived; 0 when the client closed.</summary>
    public abstract int Receive(byte[] buffer);

    /// <summary>Sends bytes as they stand: on a WebSocket as one binary message.</summary>
    public abstract void Send(byte[] bytes);

    /// <summary>Closes as a server does when it ends a connection.</summary>
    public abstract void Close();

    public sealed class Tcp(Socket socket) : LoopbackPeer
    {
        public override int Receive(byte[] buffer) => socket.Receive(buffer);

        public override void Send(byte[] bytes) => socket.Send(bytes);

        public override void Close() => socket.Close();
    }

    public sealed class WebSocketPeer(WebSocket socket) : LoopbackPeer
    {
        private readonly object m_sendLock = new();

        public override int Receive(byte[] buffer)
        {
            var received = socket.ReceiveAsync(buffer, CancellationToken.None).GetAwaiter().GetResult();
            return received.MessageType == WebSocketMessageType.Close ? 0 : received.Count;
        }

        public override void Send(byte[] bytes)
        {
            lock (m_sendLock)
                socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None).GetAwaiter().GetResult();
        }

        public override void Close()
        {
            // The request may already have ended, when the client closed first.
            try
            {
                socket.Abort();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
