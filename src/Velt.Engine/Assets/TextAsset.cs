using System.Text;

namespace Velt.Engine;

/// <summary>A file kept as it was: its bytes, and its text read as UTF-8 (without a byte-order mark).</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] m_bytes;
    private string? m_text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        m_bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text))
    {
        m_text = text;
    }

    public ReadOnlyMemory<byte> Bytes => m_bytes;

    public string Text => m_text ??= Decode(m_bytes);

    private static string Decode(ReadOnlySpan<byte> bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        if (bytes.StartsWith(preamble))
            bytes = bytes[preamble.Length..];
        return Encoding.UTF8.GetString(bytes);
    }
}
