using System.Net.WebSockets;
using Velt.Sfs2x.Data;

namespace Velt.Sfs2x.Client.Transport;

/// <summary>
/// A WebSocket to the server's "/BlueBox/websocket": each packet goes out as one binary message, and
/// what arrives is handed on as bytes, so the stream reader takes one or several packets per message.
/// </summary>
internal sealed class WebSocketTransport(Uri address) : SocketTransport
{
    public const string Path = "/BlueBox/websocket";

    private readonly ClientWebSocket m_socket = new();

    public override string Address => address.ToString();

    public static Uri AddressOf(string host, int port, bool secure) =>
        new UriBuilder(secure ? "wss" : "ws", host, port, Path).Uri;

    public override void Open(CancellationToken cancel) => Guard(() => m_socket.ConnectAsync(address, cancel).GetAwaiter().GetResult());

    public override void Write(byte[] packet) =>
        Guard(() => m_socket.SendAsync(packet, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None).GetAwaiter().GetResult());

    public override int Read(byte[] buffer)
    {
        while (true)
        {
            ValueWebSocketReceiveResult received = default;
            Guard(() => received = m_socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None).AsTask().GetAwaiter().GetResult());
            if (received.MessageType == WebSocketMessageType.Close)
                return 0;
            if (received.MessageType == WebSocketMessageType.Text)
                throw new SFSProtocolException("The server sent a text WebSocket message; the protocol uses binary messages only.");
            // An empty binary message carries nothing; 0 would read as the close.
            if (received.Count > 0)
                return received.Count;
        }
    }

    // A close handshake sends what was written before it (the manual disconnection, for one), which an
    // abort could drop. The reading thread sees the server's answer end the stream; a server that
    // does not answer is cut off after a second.
    public override void Close()
    {
        if (m_socket.State != WebSocketState.Open)
        {
            m_socket.Abort();
            return;
        }
        m_socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None)
            .ContinueWith(_ => Task.Delay(TimeSpan.FromSeconds(1)).ContinueWith(_ => m_socket.Abort(), TaskScheduler.Default), TaskScheduler.Default);
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            throw new IOException(e.Message, e);
        }
    }
}
