using System.Net.WebSockets;
using Velt.Sfs2x.Data;

namespace Velt.Sfs2x.Server;

/// <summary>
/// A client on a WebSocket: one packet per binary message out, as browser clients read only the first
/// packet of a message; incoming messages go through the same stream reader, so either way is read.
/// A text message is not this protocol and ends the connection.
/// </summary>
internal sealed class WebSocketConnection(SFSServer server, int id, WebSocket socket) : ServerConnection(server, id)
{
    private static readonly TimeSpan s_closeWait = TimeSpan.FromSeconds(1);

    protected override string Transport => "WebSocket";

    protected override async ValueTask<int> ReceiveAsync(Memory<byte> buffer)
    {
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, Closing);
            if (result.MessageType == WebSocketMessageType.Text)
                throw new SFSProtocolException("A text WebSocket message; the protocol travels in binary messages only.");
            if (result.MessageType == WebSocketMessageType.Close)
                return 0;
            // An empty binary message carries nothing; 0 would read as the end.
            if (result.Count > 0)
                return result.Count;
        }
    }

    protected override ValueTask SendAsync(byte[] packet) => socket.SendAsync((ReadOnlyMemory<byte>)packet, WebSocketMessageType.Binary, endOfMessage: true, Closing);

    protected override async Task EndSendingAsync()
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var wait = new CancellationTokenSource(s_closeWait);
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, wait.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client is gone already; nothing to tell it.
        }
    }

    protected override void DisposeTransport() => socket.Abort();
}
