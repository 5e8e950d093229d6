namespace Velt.Lua.Modules.Mime;

/// <summary>
/// Quoted-printable text: printable ASCII but '=' stays as it is, CRLF becomes the line-break marker, a
/// space or tab before a line break and every other byte become "=XX". Decoding reverses it and drops soft
/// line breaks ("=" at a line end).
/// </summary>
internal static class MimeQuotedPrintable
{
    private static readonly byte[] Hex = "0123456789ABCDEF"u8.ToArray();

    /// <summary>
    /// Encodes what can be decided now; returns how many trailing bytes need the next chunk to decide
    /// (a CR that may start a CRLF, a space or tab that may end a line). With <paramref name="last"/> nothing waits.
    /// </summary>
    public static int Encode(ReadOnlySpan<byte> input, ReadOnlySpan<byte> marker, bool last, ByteBuffer output)
    {
        var i = 0;
        while (i < input.Length)
        {
            var c = input[i];
            var left = input.Length - i;
            if (c == '\r')
            {
                if (left == 1 && !last)
                    break;
                if (left > 1 && input[i + 1] == '\n')
                {
                    output.Add(marker);
                    i += 2;
                    continue;
                }
                Quote(c, output);
            }
            else if (c is (byte)' ' or (byte)'\t')
            {
                if (left < 3 && !last && (left == 1 || input[i + 1] == '\r'))
                    break;
                var endsLine = left == 1 || left > 2 && input[i + 1] == '\r' && input[i + 2] == '\n';
                if (endsLine)
                    Quote(c, output);
                else
                    output.Add(c);
            }
            else if (c >= 33 && c <= 126 && c != '=')
                output.Add(c);
            else
                Quote(c, output);
            i++;
        }
        return input.Length - i;
    }

    /// <summary>Decodes what can be decided now; returns how many trailing bytes wait for more ("=" or "=X" or "=\r").</summary>
    public static int Decode(ReadOnlySpan<byte> input, bool last, ByteBuffer output)
    {
        var i = 0;
        while (i < input.Length)
        {
            var c = input[i];
            if (c != '=')
            {
                output.Add(c);
                i++;
                continue;
            }
            var left = input.Length - i;
            if (left < 3 && !last)
                break;
            if (left >= 2 && input[i + 1] == '\n')
            {
                i += 2;
                continue;
            }
            if (left >= 3 && input[i + 1] == '\r' && input[i + 2] == '\n')
            {
                i += 3;
                continue;
            }
            if (left >= 3 && HexValue(input[i + 1]) is var high and >= 0 && HexValue(input[i + 2]) is var low and >= 0)
            {
                output.Add((byte)(high * 16 + low));
                i += 3;
                continue;
            }
            // Not an escape: the '=' stays as it was.
            output.Add(c);
            i++;
        }
        return input.Length - i;
    }

    private static void Quote(byte c, ByteBuffer output)
    {
        output.Add((byte)'=');
        output.Add(Hex[c >> 4]);
        output.Add(Hex[c & 15]);
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        _ => -1,
    };
}
