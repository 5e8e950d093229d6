using System.Net.Sockets;
using System.Net.WebSockets;
using System.Threading.Channels;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Protocol;

namespace Velt.Sfs2x.Server;

/// <summary>
/// One client's connection to the server. Bytes in become messages that go to the server thread;
/// messages out wait in a queue drained by a writer of the connection's own, so a slow client never
/// holds up the server. A damaged packet ends the connection with the fault as its reason.
/// </summary>
internal abstract class ServerConnection(SFSServer server, int id)
{
    /// <summary>Packets a client may leave unread before the server gives up on it.</summary>
    private const int PendingLimit = 10_000;

    private static readonly TimeSpan s_closeWait = TimeSpan.FromSeconds(1);

    private readonly Channel<byte[]> m_outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource m_closing = new();
    private int m_pending;
    private volatile bool m_closed;

    public int Id { get; } = id;

    // What the conversation has said so far; read and written on the server thread only.
    public string? Token { get; set; }
    public ServerUser? User { get; set; }

    /// <summary>The client said it leaves (manual disconnection): no session is held for it.</summary>
    public bool Leaving { get; set; }

    /// <summary>The server has closed it (or is closing it): nothing more it sends is handled.</summary>
    public bool IsClosed => m_closed;

    protected abstract string Transport { get; }

    protected CancellationToken Closing => m_closing.Token;

    /// <summary>Reads until the client goes or the server closes the connection; never throws.</summary>
    public async Task RunAsync()
    {
        server.Log($"connection {Id} ({Transport}) opened");
        var writing = Task.Run(WriteAsync);
        var fault = await ReadAsync();
        server.Post(() => server.Ended(this, fault));
        await writing;
        // Closing with the client's bytes unread would reset the connection and could lose the last answers.
        if (fault != null)
            await DrainAsync();
        DisposeTransport();
    }

    /// <summary>Queues a message; false when the connection is closed or its client has stopped reading.</summary>
    public bool Send(SFSMessage message)
    {
        if (m_closed)
            return false;
        if (Interlocked.Increment(ref m_pending) > PendingLimit)
        {
            Close($"the client left {PendingLimit} messages unread");
            return false;
        }
        return m_outgoing.Writer.TryWrite(PacketWriter.Write(message.ToObject(), server.Options.CompressionThreshold, PacketReader.DefaultMaxPayloadSize));
    }

    /// <summary>Sends what is queued, then closes; <paramref name="reason"/>, when given, is logged as the server's.</summary>
    public void Close(string? reason = null)
    {
        if (m_closed)
            return;
        m_closed = true;
        if (reason != null)
            server.Log($"connection {Id} closed by the server: {reason}");
        m_outgoing.Writer.TryComplete();
    }

    /// <summary>Closes at once, dropping what is queued.</summary>
    public void Abort()
    {
        m_closed = true;
        m_outgoing.Writer.TryComplete();
        m_closing.Cancel();
    }

    protected abstract ValueTask<int> ReceiveAsync(Memory<byte> buffer);

    protected abstract ValueTask SendAsync(byte[] packet);

    /// <summary>Tells the client nothing more comes (a FIN, a WebSocket close); reading goes on until its side ends.</summary>
    protected abstract Task EndSendingAsync();

    protected abstract void DisposeTransport();

    // Returns the fault that ended the connection, or null when the client went or the server closed it.
    private async Task<string?> ReadAsync()
    {
        var reader = new PacketReader(server.Options.MaxMessageSize);
        var buffer = new byte[16384];
        try
        {
            int read;
            while ((read = await ReceiveAsync(buffer)) > 0)
            {
                reader.Feed(buffer.AsSpan(0, read));
                while (reader.TryRead(out var envelope))
                {
                    var message = SFSMessage.FromObject(envelope);
                    server.Post(() => server.Handle(this, message));
                }
            }
            return reader.BufferedBytes > 0 ? $"the client closed the connection {reader.BufferedBytes} bytes into a packet" : null;
        }
        catch (SFSProtocolException fault)
        {
            return fault.Message;
        }
        catch (Exception e) when (e is IOException or SocketException or WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            return null;
        }
        catch (Exception e)
        {
            return $"internal error: {e}";
        }
    }

    private async Task WriteAsync()
    {
        try
        {
            await foreach (var packet in m_outgoing.Reader.ReadAllAsync(Closing))
            {
                Interlocked.Decrement(ref m_pending);
                await SendAsync(packet);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or WebSocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            // The client went while its messages were being written; the read side reports it.
        }
        finally
        {
            m_closed = true;
            await EndSendingAsync();
            // The client gets a moment to close its side before reading is cut off.
            m_closing.CancelAfter(s_closeWait);
        }
    }

    private async Task DrainAsync()
    {
        var buffer = new byte[16384];
        try
        {
            while (await ReceiveAsync(buffer) > 0)
            {
            }
        }
        catch (Exception e) when (e is SFSProtocolException or IOException or SocketException or WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            // Whatever still came is dropped; the connection is ending.
        }
    }
}
