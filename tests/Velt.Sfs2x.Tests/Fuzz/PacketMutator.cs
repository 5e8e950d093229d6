using System.Buffers.Binary;

namespace Velt.Sfs2x.Tests.Fuzz;

/// <summary>
/// Damages packets the way a broken or hostile server would: flipped bits, stray bytes, type bytes
/// swapped for others (unknown ones included), counts and lengths set to edge values, cut or
/// repeated slices, a cut end, or bytes that are noise from the start.
/// </summary>
internal static class PacketMutator
{
    private static readonly ushort[] s_edgeShorts = [0, 1, 0x7FFF, 0x8000, 0xFFFF, 0x00FF, 0x0100];
    private static readonly uint[] s_edgeInts = [0, 1, 0x7FFF_FFFF, 0x8000_0000, 0xFFFF_FFFF, 0x0100_0000];

    public static byte[] Noise(Random random)
    {
        var bytes = new byte[random.Next(1, 64)];
        random.NextBytes(bytes);
        bytes[0] = (byte)(0x80 | bytes[0]);
        return bytes;
    }

    public static byte[] Mutate(Random random, byte[] input)
    {
        var bytes = input;
        var changes = 1 + random.Next(4);
        for (var i = 0; i < changes; i++)
            bytes = Change(random, bytes);
        return bytes;
    }

    private static byte[] Change(Random random, byte[] bytes)
    {
        if (bytes.Length == 0)
            return [(byte)random.Next(256)];
        var at = random.Next(bytes.Length);
        switch (random.Next(7))
        {
            case 0:
                bytes = bytes.ToArray();
                bytes[at] ^= (byte)(1 << random.Next(8));
                return bytes;
            case 1:
                bytes = bytes.ToArray();
                bytes[at] = (byte)random.Next(22);
                return bytes;
            case 2:
                bytes = bytes.ToArray();
                if (at + 2 <= bytes.Length)
                    BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(at), s_edgeShorts[random.Next(s_edgeShorts.Length)]);
                return bytes;
            case 3:
                bytes = bytes.ToArray();
                if (at + 4 <= bytes.Length)
                    BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at), s_edgeInts[random.Next(s_edgeInts.Length)]);
                return bytes;
            case 4:
                var cut = Math.Min(bytes.Length - at, 1 + random.Next(8));
                return [.. bytes.AsSpan(0, at), .. bytes.AsSpan(at + cut)];
            case 5:
                var length = Math.Min(bytes.Length - at, 1 + random.Next(32));
                var from = random.Next(bytes.Length - length + 1);
                return [.. bytes.AsSpan(0, at), .. bytes.AsSpan(from, length), .. bytes.AsSpan(at)];
            default:
                return bytes[..at];
        }
    }
}
