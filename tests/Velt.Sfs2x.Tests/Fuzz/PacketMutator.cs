using System.Buffers.Binary;
using Velt.Tests.Shared;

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

    public static byte[] Mutate(Random random, byte[] input) => ByteMutations.Repeatedly(random, input, Change);

    private static byte[] Change(Random random, byte[] bytes)
    {
        var at = random.Next(bytes.Length);
        switch (random.Next(7))
        {
            case 0:
                return ByteMutations.FlipBit(random, bytes, at);
            case 1:
                return ByteMutations.SetByte(bytes, at, (byte)random.Next(22));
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
                return ByteMutations.CutOut(random, bytes, at, 8);
            case 5:
                return ByteMutations.RepeatSlice(random, bytes, at, 32);
            default:
                return bytes[..at];
        }
    }
}
