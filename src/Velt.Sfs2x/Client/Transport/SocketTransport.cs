namespace Velt.Sfs2x.Client.Transport;

/// <summary>
/// One socket to the server as the connection's thread uses it: open, write whole packets, read bytes.
/// Every failure of the network or the peer comes out as an <see cref="IOException"/>, so the
/// connection tells drops from protocol faults the same way whatever the transport.
/// </summary>
internal abstract class SocketTransport
{
    /// <summary>Where the socket goes, for messages: "host:port" or the URL.</summary>
    public abstract string Address { get; }

    public abstract void Open(CancellationToken cancel);

    public abstract void Write(byte[] packet);

    /// <summary>Reads what has arrived into <paramref name="buffer"/>; 0 when the peer closed.</summary>
    public abstract int Read(byte[] buffer);

    /// <summary>Closes at once; a read or open waiting on another thread then fails.</summary>
    public abstract void Close();
}
