using System.Buffers;
using System.Text;

namespace Velt.Lua.Modules;

/// <summary>A growing byte buffer on pooled arrays, for building Lua strings from C#.</summary>
internal sealed class ByteBuffer : IDisposable
{
    private byte[] m_bytes = ArrayPool<byte>.Shared.Rent(256);

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => m_bytes.AsSpan(0, Length);

    public void Add(byte value)
    {
        if (Length == m_bytes.Length)
            Grow(1);
        m_bytes[Length++] = value;
    }

    public void Add(ReadOnlySpan<byte> bytes)
    {
        if (Length + bytes.Length > m_bytes.Length)
            Grow(bytes.Length);
        bytes.CopyTo(m_bytes.AsSpan(Length));
        Length += bytes.Length;
    }

    public void AddAscii(string text)
    {
        if (Length + text.Length > m_bytes.Length)
            Grow(text.Length);
        Length += Encoding.ASCII.GetBytes(text, m_bytes.AsSpan(Length));
    }

    /// <summary>Room for <paramref name="count"/> more bytes, to be written and then committed with <see cref="Advance"/>.</summary>
    public Span<byte> Reserve(int count)
    {
        if (Length + count > m_bytes.Length)
            Grow(count);
        return m_bytes.AsSpan(Length, count);
    }

    public void Advance(int count) => Length += count;

    /// <summary>Puts <paramref name="bytes"/> in front of what was written from <paramref name="at"/> on.</summary>
    public void Insert(int at, ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        m_bytes.AsSpan(at, Length - at).CopyTo(m_bytes.AsSpan(at + bytes.Length));
        bytes.CopyTo(m_bytes.AsSpan(at));
        Length += bytes.Length;
    }

    public void Clear() => Length = 0;

    /// <summary>Drops what was written after the first <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => Length = length;

    public void Dispose()
    {
        ArrayPool<byte>.Shared.Return(m_bytes);
        m_bytes = Array.Empty<byte>();
    }

    private void Grow(int extra)
    {
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(m_bytes.Length * 2, Length + extra));
        m_bytes.AsSpan(0, Length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(m_bytes);
        m_bytes = bigger;
    }
}
