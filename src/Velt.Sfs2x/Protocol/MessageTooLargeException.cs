namespace Velt.Sfs2x.Protocol;

/// <summary>A message larger than the server accepts; refused before any byte of it was sent.</summary>
public sealed class MessageTooLargeException(int size, int limit)
    : Exception($"The message is {size} bytes; the server accepts at most {limit}.")
{
    public int Size { get; } = size;
    public int Limit { get; } = limit;
}
