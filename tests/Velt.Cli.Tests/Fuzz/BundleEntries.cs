using System.Buffers.Binary;
using System.Text;

namespace Velt.Cli.Tests.Fuzz;

/// <summary>The stored assets of a bundle file as (kind, bytes), read by the layout the packer writes, to take real inputs of each decoder out of a package.</summary>
internal static class BundleEntries
{
    public static List<(string Kind, byte[] Bytes)> Read(byte[] file)
    {
        var at = 12;
        var indexLength = Number(file, ref at);
        var dataStart = 16 + indexLength;
        Text(file, ref at);
        Number(file, ref at);
        var kinds = new string[Number(file, ref at)];
        for (var i = 0; i < kinds.Length; i++)
            kinds[i] = Text(file, ref at);
        var entries = new List<(string, byte[])>();
        for (var count = Number(file, ref at); count > 0; count--)
        {
            Text(file, ref at);
            var kind = kinds[Number(file, ref at)];
            Text(file, ref at);
            var offset = Number(file, ref at);
            var length = Number(file, ref at);
            entries.Add((kind, file[(dataStart + offset)..(dataStart + offset + length)]));
        }
        return entries;
    }

    private static int Number(byte[] file, ref int at)
    {
        var number = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at));
        at += 4;
        return number;
    }

    private static string Text(byte[] file, ref int at)
    {
        var length = Number(file, ref at);
        var text = Encoding.UTF8.GetString(file, at, length);
        at += length;
        return text;
    }
}
