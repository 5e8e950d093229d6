namespace Velt.Tests.Shared;

/// <summary>
/// The damage every fuzz target's mutator does to bytes, whatever it knows of their format: a few
/// changes in a row, flipped bits, bytes cut out, a slice repeated elsewhere. Each change returns a
/// new array and leaves its input as it was.
/// </summary>
internal static class ByteMutations
{
    /// <summary>One to four changes of <paramref name="change"/>'s choosing, one after another.</summary>
    public static byte[] Repeatedly(Random random, byte[] input, Func<Random, byte[], byte[]> change)
    {
        var bytes = input;
        var changes = 1 + random.Next(4);
        for (var i = 0; i < changes; i++)
            bytes = bytes.Length == 0 ? [(byte)random.Next(256)] : change(random, bytes);
        return bytes;
    }

    public static byte[] FlipBit(Random random, byte[] bytes, int at)
    {
        bytes = bytes.ToArray();
        bytes[at] ^= (byte)(1 << random.Next(8));
        return bytes;
    }

    public static byte[] SetByte(byte[] bytes, int at, byte value)
    {
        bytes = bytes.ToArray();
        bytes[at] = value;
        return bytes;
    }

    /// <summary>Up to <paramref name="most"/> bytes from <paramref name="at"/> taken out.</summary>
    public static byte[] CutOut(Random random, byte[] bytes, int at, int most)
    {
        var cut = Math.Min(bytes.Length - at, 1 + random.Next(most));
        return [.. bytes.AsSpan(0, at), .. bytes.AsSpan(at + cut)];
    }

    /// <summary>A slice of up to <paramref name="most"/> bytes from anywhere, put in again at <paramref name="at"/>.</summary>
    public static byte[] RepeatSlice(Random random, byte[] bytes, int at, int most)
    {
        var length = Math.Min(bytes.Length - at, 1 + random.Next(most));
        var from = random.Next(bytes.Length - length + 1);
        return [.. bytes.AsSpan(0, at), .. bytes.AsSpan(from, length), .. bytes.AsSpan(at)];
    }
}
