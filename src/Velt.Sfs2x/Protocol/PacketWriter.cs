using System.Buffers.Binary;
using System.IO.Compression;
using Velt.Sfs2x.Data;

namespace Velt.Sfs2x.Protocol;

/// <summary>
/// Turns a message object into one packet: serialize, compress when the payload is larger than the
/// threshold, then the header byte and a length field (four bytes exactly when the payload exceeds 65535).
/// </summary>
public static class PacketWriter
{
    /// <summary>The largest message before the server has said its own limit.</summary>
    public const int DefaultMaxMessageSize = 10000;
    public const int DefaultCompressionThreshold = 1024;

    /// <exception cref="MessageTooLargeException">The packet would exceed <paramref name="maxMessageSize"/>; nothing was produced.</exception>
    public static byte[] Write(SFSObject message, int compressionThreshold = DefaultCompressionThreshold, int maxMessageSize = DefaultMaxMessageSize)
    {
        var payload = SFSWriter.Write(message);
        var flags = PacketFlags.Binary;
        if (payload.Length > compressionThreshold)
        {
            payload = Compress(payload);
            flags |= PacketFlags.Compressed;
        }
        var big = payload.Length > ushort.MaxValue;
        if (big)
            flags |= PacketFlags.BigSized;
        var headerLength = big ? 5 : 3;
        if (headerLength + payload.Length > maxMessageSize)
            throw new MessageTooLargeException(headerLength + payload.Length, maxMessageSize);
        var packet = new byte[headerLength + payload.Length];
        packet[0] = (byte)flags;
        if (big)
            BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(1), payload.Length);
        else
            BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(1), (ushort)payload.Length);
        payload.CopyTo(packet, headerLength);
        return packet;
    }

    private static byte[] Compress(byte[] payload)
    {
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(payload);
        return output.ToArray();
    }
}
