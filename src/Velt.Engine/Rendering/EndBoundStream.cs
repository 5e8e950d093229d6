/*
 * Serves reads straight from the caller's array segment without copying it first, with Seek and
 * the Position setter sharing one clamp that Read and ReadByte rely on.
 */
namespace Velt.Engine;

/// <summary>A read-only stream over bytes in memory whose seeks stop at either end, so its position never passes its length.</summary>
internal sealed class EndBoundStream(ArraySegment<byte> bytes) : Stream
{
    /// <summary>
    /// Stays within 0 to bytes.Count, an int, so the casts to int below lose nothing.
    /// </summary>
    private long m_position;

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => bytes.Count;

    public override long Position
    {
        get => m_position;
        // With 100 bytes, 250 becomes 100 and -5 becomes 0; neither throws.
        set => m_position = Math.Clamp(value, 0, bytes.Count);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var available = bytes.AsSpan((int)m_position);
        // With 3 bytes left, a buffer of 8 gets 3; at the end it gets 0, which signals end of
        // stream.
        var read = Math.Min(available.Length, buffer.Length);
        available[..read].CopyTo(buffer);
        m_position += read;
        return read;
    }

    public override int ReadByte() => m_position < bytes.Count ? bytes[(int)m_position++] : -1;

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => m_position + offset,
        _ => bytes.Count + offset,
    };

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
