using System.Buffers.Binary;
using System.Text;

namespace Velt.Engine.Tests.Assets;

/// <summary>
/// Bundle files put together byte by byte from the documented layout, independently of the writer, so a
/// test can pin the layout and break one field of it.
/// </summary>
internal static class HandmadeBundle
{
    /// <summary>The header (magic, version, index length), the index and the data.</summary>
    public static byte[] File(int version, byte[] index, byte[] data) =>
        [.. "VELTBNDL"u8, .. Number(version), .. Number(index.Length), .. index, .. data];

    /// <summary>An index from its fields: an int is a number, a string a text, a byte array is copied as it is.</summary>
    public static byte[] Index(params object[] fields)
    {
        var index = new List<byte>();
        foreach (var field in fields)
            index.AddRange(field switch
            {
                int number => Number(number),
                string text => [.. Number(Encoding.UTF8.GetByteCount(text)), .. Encoding.UTF8.GetBytes(text)],
                byte[] raw => raw,
                _ => throw new ArgumentException($"{field} is no index field"),
            });
        return index.ToArray();
    }

    /// <summary>
    /// The index of a bundle holding the text "hello" as "a.txt", with <paramref name="kind"/>,
    /// <paramref name="assetCount"/> and the rest of the first asset's fields to be changed one at a time.
    /// </summary>
    public static byte[] OneText(string kind = AssetKinds.Text, int assetCount = 1, object? name = null, int kindNumber = 0, int offset = 0, int length = 5, params object[] after) =>
        File(2, Index([.. new object[] { "rawassets/hand", 5, 1, kind, assetCount, name ?? "a.txt", kindNumber, "Texts/a.txt", offset, length, 0 }, .. after]), "hello"u8.ToArray());

    private static byte[] Number(int number)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, number);
        return bytes;
    }
}
