using System.Buffers.Binary;

namespace Velt.Tests.Net.Http;

/// <summary>Writes and reads partial download files in their on-disk layout, independently of the task.</summary>
internal static class PartialFile
{
    public const uint Marker = 0x314C4456;

    public static void Write(string path, ReadOnlySpan<byte> head, long total, long written, uint marker = Marker)
    {
        var bytes = new byte[head.Length + 20];
        head.CopyTo(bytes);
        var tail = bytes.AsSpan(head.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(tail, marker);
        BinaryPrimitives.WriteInt64LittleEndian(tail[4..], total);
        BinaryPrimitives.WriteInt64LittleEndian(tail[12..], written);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The data before the tail and the tail's total and written counts; fails when the layout is wrong.</summary>
    public static (byte[] Data, long Total, long Written) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var tail = bytes.AsSpan(bytes.Length - 20);
        Assert.Equal(Marker, BinaryPrimitives.ReadUInt32LittleEndian(tail));
        var written = BinaryPrimitives.ReadInt64LittleEndian(tail[12..]);
        Assert.Equal(bytes.Length - 20, written);
        return (bytes[..^20], BinaryPrimitives.ReadInt64LittleEndian(tail[4..]), written);
    }
}
