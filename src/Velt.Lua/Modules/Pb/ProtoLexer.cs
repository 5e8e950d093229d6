/*
 * Cuts .proto text into tokens and holds one at a time: Kind, Text and Line describe the current
 * token, and Next replaces it with the following one. The constructor already reads the first
 * token, so a caller looks before it calls Next. Next skips blanks and comments, then chooses by
 * the first character; string literals go through ReadString, which uses Digits for numeric
 * escapes. All of them move the shared index m_at forward over the text.
 */
using System.Text;

namespace Velt.Lua.Modules.Pb;

/// <summary>The kinds of token of .proto text.</summary>
internal enum ProtoToken
{
    End,
    Identifier,
    Integer,
    Float,
    String,
    Symbol,
}

/// <summary>
/// Splits .proto text into tokens, passing over white space and both kinds of comment. String literals come
/// out as their bytes, escapes resolved. Faults name the line.
/// </summary>
internal sealed class ProtoLexer
{
    private readonly string m_text;
    private readonly string m_file;
    /// <summary>
    /// Index of the first character not yet consumed; once Next returns, it stands just behind the
    /// current token.
    /// </summary>
    private int m_at;

    public ProtoLexer(string text, string file)
    {
        m_text = text;
        m_file = file;
        Next();
    }

    public ProtoToken Kind { get; private set; }

    /// <summary>The token's text; for a string literal, its bytes read as Latin-1 (one char per byte).</summary>
    public string Text { get; private set; } = "";

    /// <summary>
    /// Next moves this on to the following token's line, so a caller that wants to report a token's
    /// line must save it before stepping on.
    /// </summary>
    public int Line { get; private set; } = 1;

    /// <summary>
    /// String literals never match, so a literal "message" or ";" is not mistaken for a keyword or
    /// a symbol.
    /// </summary>
    public bool Is(string symbolOrWord) => Kind is ProtoToken.Symbol or ProtoToken.Identifier && Text == symbolOrWord;

    public PbException Fault(string what) => new($"{m_file}:{Line}: {what}");

    public void Next()
    {
        SkipSpace();
        if (m_at >= m_text.Length)
        {
            // Further calls come back here and stay at End, so a parsing loop has to test for it.
            Kind = ProtoToken.End;
            Text = "";
            return;
        }
        var c = m_text[m_at];
        var start = m_at;
        if (char.IsAsciiLetter(c) || c == '_')
        {
            while (m_at < m_text.Length && (char.IsAsciiLetterOrDigit(m_text[m_at]) || m_text[m_at] == '_'))
                m_at++;
            Kind = ProtoToken.Identifier;
        }
        else if (char.IsAsciiDigit(c) || c == '.' && m_at + 1 < m_text.Length && char.IsAsciiDigit(m_text[m_at + 1]))
        {
            Kind = ProtoToken.Integer;
            // Hexadecimal is read apart because its digits "e" and "f" would mark the token as
            // Float in the general loop below.
            if (c == '0' && m_at + 1 < m_text.Length && m_text[m_at + 1] is 'x' or 'X')
            {
                m_at += 2;
                while (m_at < m_text.Length && char.IsAsciiHexDigit(m_text[m_at]))
                    m_at++;
            }
            else
            {
                // Takes letters too, so "12ab" stays one token and is left to whoever converts it.
                // A sign belongs to the number only right after "e": "1e-5" is one token, "1-5" is
                // three.
                while (m_at < m_text.Length && (char.IsAsciiLetterOrDigit(m_text[m_at]) || m_text[m_at] == '.' ||
                       m_text[m_at] is '+' or '-' && m_text[m_at - 1] is 'e' or 'E'))
                {
                    if (m_text[m_at] is '.' or 'e' or 'E' or 'f' or 'F')
                        Kind = ProtoToken.Float;
                    m_at++;
                }
            }
        }
        else if (c is '"' or '\'')
        {
            // Returns early because Text is the decoded content here, not the slice of source
            // taken at the end.
            Kind = ProtoToken.String;
            Text = ReadString(c);
            return;
        }
        else
        {
            // Any other character becomes a symbol of its own; the parser decides whether it is
            // allowed.
            m_at++;
            Kind = ProtoToken.Symbol;
        }
        Text = m_text[start..m_at];
    }

    private void SkipSpace()
    {
        while (m_at < m_text.Length)
        {
            var c = m_text[m_at];
            if (c == '\n')
            {
                Line++;
                m_at++;
            }
            else if (char.IsWhiteSpace(c))
                m_at++;
            else if (c == '/' && m_at + 1 < m_text.Length && m_text[m_at + 1] == '/')
            {
                // Stops before the line break so that the branch above counts it.
                while (m_at < m_text.Length && m_text[m_at] != '\n')
                    m_at++;
            }
            else if (c == '/' && m_at + 1 < m_text.Length && m_text[m_at + 1] == '*')
            {
                var end = m_text.IndexOf("*/", m_at + 2, StringComparison.Ordinal);
                if (end < 0)
                    throw Fault("comment is not closed");
                for (var i = m_at; i < end; i++)
                    Line += m_text[i] == '\n' ? 1 : 0;
                m_at = end + 2;
            }
            else
                return;
        }
    }

    private string ReadString(char quote)
    {
        // Bytes are gathered rather than characters because an escape such as \xff names a byte
        // that may be no valid text by itself. The Latin-1 string at the end holds one char per
        // byte, so "é" comes out as two chars, 0xC3 and 0xA9.
        var bytes = new List<byte>();
        m_at++;
        Span<byte> utf8 = stackalloc byte[4];
        while (true)
        {
            if (m_at >= m_text.Length || m_text[m_at] == '\n')
                throw Fault("string is not closed");
            var c = m_text[m_at++];
            if (c == quote)
                break;
            if (c != '\\')
            {
                // Characters beyond 16 bits take two chars in the source text; both are joined
                // before encoding.
                var rune = char.IsHighSurrogate(c) && m_at < m_text.Length ? new Rune(c, m_text[m_at++]) : new Rune(c);
                var length = rune.EncodeToUtf8(utf8);
                for (var i = 0; i < length; i++)
                    bytes.Add(utf8[i]);
                continue;
            }
            if (m_at >= m_text.Length)
                throw Fault("string is not closed");
            var e = m_text[m_at++];
            switch (e)
            {
                case 'n': bytes.Add((byte)'\n'); break;
                case 'r': bytes.Add((byte)'\r'); break;
                case 't': bytes.Add((byte)'\t'); break;
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'v': bytes.Add(11); break;
                case 'x' or 'X':
                    bytes.Add((byte)Digits(16, 2, "hexadecimal escape"));
                    break;
                case >= '0' and <= '7':
                    // The digit just read is the first of the number, so it is given back for
                    // Digits to read.
                    m_at--;
                    bytes.Add((byte)Digits(8, 3, "octal escape"));
                    break;
                default:
                    bytes.Add((byte)e);
                    break;
            }
        }
        return Encoding.Latin1.GetString(bytes.ToArray());
    }

    private int Digits(int radix, int most, string what)
    {
        var value = 0;
        var count = 0;
        // The hexadecimal test comes first because Convert would throw on other characters; the
        // radix test then stops octal at 8 and 9. "\1018" is thus byte 65 followed by the
        // character "8".
        while (count < most && m_at < m_text.Length && Uri.IsHexDigit(m_text[m_at]) && Convert.ToInt32(m_text[m_at].ToString(), 16) < radix)
        {
            value = value * radix + Convert.ToInt32(m_text[m_at++].ToString(), 16);
            count++;
        }
        return count > 0 ? value : throw Fault($"{what} has no digits");
    }
}
