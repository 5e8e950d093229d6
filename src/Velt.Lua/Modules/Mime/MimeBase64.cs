namespace Velt.Lua.Modules.Mime;

/// <summary>Base64 by whole atoms: 3 bytes to 4 characters, and back; characters outside the alphabet are skipped.</summary>
internal static class MimeBase64
{
    private static readonly byte[] Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"u8.ToArray();
    private static readonly sbyte[] Values = BuildValues();

    /// <summary>Encodes the whole atoms of <paramref name="input"/>; returns how many bytes are left over (0 to 2).</summary>
    public static int Encode(ReadOnlySpan<byte> input, ByteBuffer output)
    {
        var whole = input.Length / 3 * 3;
        for (var i = 0; i < whole; i += 3)
        {
            EncodeAtom(input.Slice(i, 3), output.Reserve(4));
            output.Advance(4);
        }
        return input.Length - whole;
    }

    /// <summary>The last 1 or 2 bytes, padded with '='.</summary>
    public static void Pad(ReadOnlySpan<byte> rest, ByteBuffer output)
    {
        if (rest.Length == 0)
            return;
        Span<byte> atom = stackalloc byte[3];
        atom.Clear();
        rest.CopyTo(atom);
        var text = output.Reserve(4);
        EncodeAtom(atom, text);
        text[(rest.Length + 1)..].Fill((byte)'=');
        output.Advance(4);
    }

    private static void EncodeAtom(ReadOnlySpan<byte> atom, Span<byte> text)
    {
        var value = (atom[0] << 16) | (atom[1] << 8) | atom[2];
        text[0] = Alphabet[(value >> 18) & 63];
        text[1] = Alphabet[(value >> 12) & 63];
        text[2] = Alphabet[(value >> 6) & 63];
        text[3] = Alphabet[value & 63];
    }

    /// <summary>
    /// Decodes <paramref name="input"/> four alphabet characters ('=' included) at a time; the characters of an
    /// unfinished atom are returned in <paramref name="rest"/>.
    /// </summary>
    public static void Decode(ReadOnlySpan<byte> input, ByteBuffer output, ByteBuffer rest)
    {
        Span<byte> atom = stackalloc byte[4];
        var size = 0;
        foreach (var c in input)
        {
            if (c != '=' && Values[c] < 0)
                continue;
            atom[size++] = c;
            if (size < 4)
                continue;
            DecodeAtom(atom, output);
            size = 0;
        }
        rest.Add(atom[..size]);
    }

    private static void DecodeAtom(ReadOnlySpan<byte> atom, ByteBuffer output)
    {
        var value = 0;
        var valid = 0;
        for (var i = 0; i < 4; i++)
        {
            value <<= 6;
            if (atom[i] == '=')
                continue;
            value |= (byte)Values[atom[i]];
            valid = i + 1;
        }
        // "XX==" carries one byte, "XXX=" two; padding anywhere earlier leaves what its valid characters make.
        var bytes = valid switch { 4 => 3, 3 => 2, 2 => 1, _ => 0 };
        for (var i = 0; i < bytes; i++)
            output.Add((byte)(value >> (16 - 8 * i)));
    }

    private static sbyte[] BuildValues()
    {
        var values = new sbyte[256];
        Array.Fill(values, (sbyte)-1);
        for (var i = 0; i < Alphabet.Length; i++)
            values[Alphabet[i]] = (sbyte)i;
        return values;
    }
}
