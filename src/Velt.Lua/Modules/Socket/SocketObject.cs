using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using NetSocket = System.Net.Sockets.Socket;

namespace Velt.Lua.Modules.Socket;

/// <summary>What a socket object is at the moment; a master becomes a client by connect, a server by listen.</summary>
internal enum SocketKind
{
    TcpMaster,
    TcpClient,
    TcpServer,
    UdpUnconnected,
    UdpConnected,
}

/// <summary>
/// One socket of a script: a non-blocking .NET socket, its kind, its time-outs, the bytes received but not
/// yet handed out (so line reads need no byte-at-a-time calls), and counts for getstats.
/// </summary>
internal sealed class SocketObject
{
    /// <summary>Size of one read from the system into the buffer.</summary>
    public const int ChunkSize = 8192;

    private readonly List<Action<NetSocket>> m_options = new();
    private byte[] m_buffer = new byte[ChunkSize];
    private byte[]? m_datagram;
    private int m_first;
    private int m_last;
    private readonly long m_created = Stopwatch.GetTimestamp();

    public SocketObject(SocketKind kind, AddressFamily family, bool familyChosen)
    {
        Kind = kind;
        FamilyChosen = familyChosen;
        Socket = Make(family);
    }

    /// <summary>A client made by accept, on the socket the system gave.</summary>
    public SocketObject(NetSocket accepted)
    {
        Kind = SocketKind.TcpClient;
        FamilyChosen = true;
        Socket = accepted;
    }

    public SocketKind Kind { get; set; }

    /// <summary>The system socket; null once closed.</summary>
    public NetSocket? Socket { get; private set; }

    /// <summary>tcp4/tcp6 and udp4/udp6 fix the family; plain tcp() and udp() follow the first address used.</summary>
    public bool FamilyChosen { get; }

    public SocketTimeout Timeout { get; } = new();

    /// <summary>A connect was started and its outcome not seen yet.</summary>
    public bool Connecting { get; set; }

    public long Received { get; set; }
    public long Sent { get; set; }

    public double Age => Stopwatch.GetElapsedTime(m_created).TotalSeconds;

    public bool IsTcp => Kind is SocketKind.TcpMaster or SocketKind.TcpClient or SocketKind.TcpServer;

    public int Buffered => m_last - m_first;

    public NetSocket Open => Socket ?? throw new SocketFailure(SocketFailure.Closed);

    /// <summary>
    /// Fits the socket to an address of <paramref name="family"/>: a socket whose family was not fixed and that is
    /// still unused is made again for that family, with the options set so far.
    /// </summary>
    public void Fit(AddressFamily family)
    {
        var socket = Open;
        if (socket.AddressFamily == family || FamilyChosen || socket.IsBound || Connecting)
            return;
        socket.Dispose();
        Socket = Make(family);
        foreach (var option in m_options)
            option(Socket);
    }

    /// <summary>Sets an option now and again if the socket is made anew for another family.</summary>
    public void SetOption(Action<NetSocket> option)
    {
        option(Open);
        m_options.Add(option);
    }

    /// <summary>Replaces a connected UDP socket by a fresh one on the same local address: the way back to unconnected.</summary>
    public void Disconnect()
    {
        var old = Open;
        var local = old.IsBound ? old.LocalEndPoint : null;
        var family = old.AddressFamily;
        old.Dispose();
        Socket = Make(family);
        foreach (var option in m_options)
            option(Socket);
        if (local != null)
            Socket.Bind(local);
    }

    public void Close()
    {
        Socket?.Dispose();
        Socket = null;
        m_first = m_last = 0;
    }

    /// <summary>The buffered bytes not handed out yet.</summary>
    public ReadOnlySpan<byte> Pending => m_buffer.AsSpan(m_first, m_last - m_first);

    public void Consume(int count) => m_first += count;

    /// <summary>Room at the end of the buffer for one system read; the handed-out bytes are dropped first.</summary>
    public Memory<byte> Room()
    {
        if (m_first == m_last)
            m_first = m_last = 0;
        if (m_buffer.Length - m_last < ChunkSize)
        {
            var pending = m_last - m_first;
            var target = pending + ChunkSize <= m_buffer.Length ? m_buffer : new byte[pending + ChunkSize];
            Array.Copy(m_buffer, m_first, target, 0, pending);
            m_buffer = target;
            m_first = 0;
            m_last = pending;
        }
        return m_buffer.AsMemory(m_last, ChunkSize);
    }

    /// <summary>Room for the largest datagram, made on the first UDP read and kept, so polling every frame allocates nothing.</summary>
    public byte[] DatagramBuffer => m_datagram ??= new byte[SocketIo.MaxDatagram];

    public void Filled(int count)
    {
        m_last += count;
        Received += count;
    }

    private NetSocket Make(AddressFamily family)
    {
        var socket = IsTcp
            ? new NetSocket(family, SocketType.Stream, ProtocolType.Tcp)
            : new NetSocket(family, SocketType.Dgram, ProtocolType.Udp);
        socket.Blocking = false;
        return socket;
    }

    public static (string Address, int Port, string Family) Describe(EndPoint? endPoint) => endPoint switch
    {
        IPEndPoint ip => (ip.Address.ToString(), ip.Port, ip.AddressFamily == AddressFamily.InterNetworkV6 ? "inet6" : "inet"),
        _ => throw new SocketFailure(SocketFailure.Closed),
    };
}
