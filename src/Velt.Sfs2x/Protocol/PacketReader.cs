using System.Buffers.Binary;
using System.IO.Compression;
using Velt.Sfs2x.Data;

namespace Velt.Sfs2x.Protocol;

/// <summary>
/// Reassembles packets from a byte stream that arrives in arbitrary pieces: one read may end a
/// packet, hold several, and start the next. A header without the binary bit, an encrypted or
/// tunnelled packet, a length below 1 or above <see cref="MaxPayloadSize"/>, a damaged zlib stream,
/// or a payload that inflates past the limit is an <see cref="SFSProtocolException"/>; after one the
/// stream is out of step and the reader refuses everything that follows.
/// </summary>
public sealed class PacketReader(int maxPayloadSize = PacketReader.DefaultMaxPayloadSize)
{
    /// <summary>Generous for a game message, small enough that a forged length cannot exhaust memory.</summary>
    public const int DefaultMaxPayloadSize = 16 * 1024 * 1024;

    private byte[] m_buffer = new byte[4096];
    private int m_start;
    private int m_end;
    private SFSProtocolException? m_fault;

    public int MaxPayloadSize { get; } = maxPayloadSize;

    /// <summary>Bytes fed but not yet taken as a message: the start of a packet still arriving.</summary>
    public int BufferedBytes => m_end - m_start;

    /// <summary>Adds bytes as they came off the connection.</summary>
    public void Feed(ReadOnlySpan<byte> bytes)
    {
        if (m_end + bytes.Length > m_buffer.Length)
        {
            var held = m_end - m_start;
            var target = m_buffer.Length - held >= bytes.Length ? m_buffer : new byte[Math.Max(m_buffer.Length * 2, held + bytes.Length)];
            Buffer.BlockCopy(m_buffer, m_start, target, 0, held);
            m_buffer = target;
            m_start = 0;
            m_end = held;
        }
        bytes.CopyTo(m_buffer.AsSpan(m_end));
        m_end += bytes.Length;
    }

    /// <summary>The next complete message, or false when its bytes have not all arrived yet.</summary>
    public bool TryRead(out SFSObject message)
    {
        message = null!;
        if (m_fault != null)
            throw m_fault;
        try
        {
            if (!TryTakePayload(out var payload, out var flags))
                return false;
            message = SFSReader.Read((flags & PacketFlags.Compressed) != 0 ? Inflate(payload) : payload);
            return true;
        }
        catch (SFSProtocolException fault)
        {
            m_fault = fault;
            throw;
        }
    }

    private bool TryTakePayload(out byte[] payload, out PacketFlags flags)
    {
        payload = [];
        var held = m_buffer.AsSpan(m_start, m_end - m_start);
        flags = held.Length > 0 ? (PacketFlags)held[0] : PacketFlags.None;
        if (held.Length == 0)
            return false;
        CheckHeader(flags);
        var fieldLength = (flags & PacketFlags.BigSized) != 0 ? 4 : 2;
        if (held.Length < 1 + fieldLength)
            return false;
        long length = fieldLength == 4 ? BinaryPrimitives.ReadUInt32BigEndian(held[1..]) : BinaryPrimitives.ReadUInt16BigEndian(held[1..]);
        if (length < 1 || length > MaxPayloadSize)
            throw new SFSProtocolException($"A packet declares a payload of {length} bytes; it must be 1..{MaxPayloadSize}.");
        if (held.Length < 1 + fieldLength + length)
            return false;
        payload = held.Slice(1 + fieldLength, (int)length).ToArray();
        m_start += 1 + fieldLength + (int)length;
        if (m_start == m_end)
            m_start = m_end = 0;
        return true;
    }

    private static void CheckHeader(PacketFlags flags)
    {
        if ((flags & PacketFlags.Binary) == 0)
            throw new SFSProtocolException($"A packet header 0x{(byte)flags:X2} lacks the binary bit 0x80.");
        if ((flags & PacketFlags.Encrypted) != 0)
            throw new SFSProtocolException($"A packet header 0x{(byte)flags:X2} marks an encrypted payload, which this connection did not ask for.");
        if ((flags & PacketFlags.BlueBoxed) != 0)
            throw new SFSProtocolException($"A packet header 0x{(byte)flags:X2} marks an HTTP-tunnelled packet, which a socket never carries.");
    }

    private byte[] Inflate(byte[] payload)
    {
        try
        {
            using var zlib = new ZLibStream(new MemoryStream(payload), CompressionMode.Decompress);
            using var output = new MemoryStream();
            var chunk = new byte[16384];
            int read;
            while ((read = zlib.Read(chunk)) > 0)
            {
                if (output.Length + read > MaxPayloadSize)
                    throw new SFSProtocolException($"A compressed payload inflates past {MaxPayloadSize} bytes.");
                output.Write(chunk, 0, read);
            }
            return output.ToArray();
        }
        catch (InvalidDataException damaged)
        {
            throw new SFSProtocolException($"A compressed payload is not a valid zlib stream: {damaged.Message}", damaged);
        }
    }
}
