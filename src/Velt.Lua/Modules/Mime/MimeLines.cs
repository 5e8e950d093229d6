namespace Velt.Lua.Modules.Mime;

/// <summary>The line filters: wrapping plain and quoted-printable text, line-end normalisation and SMTP dot-stuffing.</summary>
internal static class MimeLines
{
    private static readonly byte[] Crlf = "\r\n"u8.ToArray();
    private static readonly byte[] SoftBreak = "=\r\n"u8.ToArray();

    /// <summary>Breaks lines at <paramref name="length"/> characters; input line ends become CRLF. Returns the room left on the line.</summary>
    public static long Wrap(ReadOnlySpan<byte> input, long left, long length, ByteBuffer output)
    {
        foreach (var c in input)
        {
            switch (c)
            {
                case (byte)'\r':
                    break;
                case (byte)'\n':
                    output.Add(Crlf);
                    left = length;
                    break;
                default:
                    if (left <= 0)
                    {
                        left = length;
                        output.Add(Crlf);
                    }
                    output.Add(c);
                    left--;
                    break;
            }
        }
        return left;
    }

    /// <summary>Wraps quoted-printable text with soft line breaks, never inside an "=XX" escape.</summary>
    public static long WrapQuoted(ReadOnlySpan<byte> input, long left, long length, ByteBuffer output)
    {
        foreach (var c in input)
        {
            switch (c)
            {
                case (byte)'\r':
                    break;
                case (byte)'\n':
                    output.Add(Crlf);
                    left = length;
                    break;
                case (byte)'=':
                    if (left <= 3)
                    {
                        left = length;
                        output.Add(SoftBreak);
                    }
                    output.Add(c);
                    left--;
                    break;
                default:
                    if (left <= 1)
                    {
                        left = length;
                        output.Add(SoftBreak);
                    }
                    output.Add(c);
                    left--;
                    break;
            }
        }
        return left;
    }

    /// <summary>
    /// Turns CR, LF, CRLF and LFCR into <paramref name="marker"/>. <paramref name="last"/> is the line-end byte
    /// just seen (0 for none), so a pair split across chunks counts once; returns the new one.
    /// </summary>
    public static int Normalize(ReadOnlySpan<byte> input, int last, ReadOnlySpan<byte> marker, ByteBuffer output)
    {
        foreach (var c in input)
        {
            if (c is (byte)'\r' or (byte)'\n')
            {
                if (last is '\r' or '\n' && last != c)
                {
                    last = 0;
                    continue;
                }
                output.Add(marker);
                last = c;
                continue;
            }
            output.Add(c);
            last = 0;
        }
        return last;
    }

    /// <summary>
    /// Doubles a '.' that starts a line. <paramref name="state"/> counts the CRLF just seen (2: at a line start,
    /// as a message begins); returns the new count.
    /// </summary>
    public static int Stuff(ReadOnlySpan<byte> input, int state, ByteBuffer output)
    {
        foreach (var c in input)
        {
            switch (c)
            {
                case (byte)'\r':
                    state = 1;
                    break;
                case (byte)'\n':
                    state = state == 1 ? 2 : 0;
                    break;
                case (byte)'.' when state == 2:
                    output.Add(c);
                    state = 0;
                    break;
                default:
                    state = 0;
                    break;
            }
            output.Add(c);
        }
        return state;
    }
}
