using System.Runtime.CompilerServices;
using System.Text;
using Velt.Lua.Native;

namespace Velt.Lua.Modules;

/// <summary>
/// JSON text → Lua values pushed on the stack, with cjson's rules and its error texts: a zero byte ends the
/// text, errors name the character where the fault is (the bad escape, not the start of its string), and
/// numbers are what strtod reads.
/// </summary>
internal sealed unsafe class CJsonDecoder
{
    private enum Token
    {
        ObjectBegin,
        ObjectEnd,
        ArrayBegin,
        ArrayEnd,
        String,
        Number,
        Boolean,
        Null,
        Colon,
        Comma,
        End,
    }

    private static readonly string[] s_tokenNames =
        { "T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL", "T_COLON", "T_COMMA", "T_END" };

    private readonly nint m_L;
    private readonly CJsonConfig m_config;
    private readonly byte* m_text;
    private readonly int m_length;

    /// <summary>Where scanning stops: the first zero byte, or the length.</summary>
    private readonly int m_end;
    private readonly ByteBuffer m_scratch;
    private int m_position;
    private int m_depth;

    // The token just read: its kind, where it starts, and (for errors) what was wrong with it.
    private Token m_token;
    private int m_tokenStart;
    private string? m_tokenError;

    public CJsonDecoder(nint L, CJsonConfig config, byte* text, int length, ByteBuffer scratch)
    {
        m_L = L;
        m_config = config;
        m_text = text;
        m_length = length;
        var zero = new ReadOnlySpan<byte>(text, length).IndexOf((byte)0);
        m_end = zero < 0 ? length : zero;
        m_scratch = scratch;
    }

    /// <summary>Pushes the decoded value of the whole text.</summary>
    public void Decode()
    {
        // Any JSON text starts with an ASCII character, so a zero among the first two bytes means UTF-16 or UTF-32.
        if (m_length >= 2 && (m_text[0] == 0 || m_text[1] == 0))
            throw new CJsonException("JSON parser does not support UTF-16 or UTF-32");
        Next();
        Value("value");
        Next();
        if (m_token != Token.End || m_tokenError != null)
            throw Unexpected("the end");
    }

    /// <summary>Pushes the value starting with the current token.</summary>
    private void Value(string expected)
    {
        if (m_tokenError != null)
            throw Unexpected(expected);
        switch (m_token)
        {
            case Token.ObjectBegin: Object(); break;
            case Token.ArrayBegin: Array(); break;
            case Token.String:
            case Token.Number:
            case Token.Boolean:
            case Token.Null:
                PushScalar();
                break;
            default:
                throw Unexpected(expected);
        }
    }

    /// <summary>One level deeper; refused past the setting, when the Lua stack cannot grow, or when this thread's stack runs short (a script may raise the setting far beyond what recursion here can hold).</summary>
    private void Enter()
    {
        m_depth++;
        if (m_depth > m_config.DecodeMaxDepth || LuaApi.lua_checkstack(m_L, 3) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new CJsonException($"Found too many nested data structures ({m_depth}) at character {m_tokenStart + 1}");
    }

    private void Object()
    {
        var L = m_L;
        Enter();
        LuaApi.lua_createtable(L, 0, 0);
        Next();
        if (m_token == Token.ObjectEnd && m_tokenError == null)
        {
            m_depth--;
            return;
        }
        while (true)
        {
            if (m_token != Token.String || m_tokenError != null)
                throw Unexpected("object key string");
            PushScalar();
            Next();
            if (m_token != Token.Colon || m_tokenError != null)
                throw Unexpected("colon");
            Next();
            Value("value");
            LuaApi.lua_rawset(L, -3);
            Next();
            if (m_tokenError == null && m_token == Token.ObjectEnd)
                break;
            if (m_token != Token.Comma || m_tokenError != null)
                throw Unexpected("comma or object end");
            Next();
        }
        m_depth--;
    }

    private void Array()
    {
        var L = m_L;
        Enter();
        LuaApi.lua_createtable(L, 0, 0);
        Next();
        if (m_token == Token.ArrayEnd && m_tokenError == null)
        {
            m_depth--;
            return;
        }
        for (long i = 1; ; i++)
        {
            Value("value");
            LuaApi.lua_rawseti(L, -2, i);
            Next();
            if (m_tokenError == null && m_token == Token.ArrayEnd)
                break;
            if (m_token != Token.Comma || m_tokenError != null)
                throw Unexpected("comma or array end");
            Next();
        }
        m_depth--;
    }

    private CJsonException Unexpected(string expected)
    {
        var found = m_tokenError ?? s_tokenNames[(int)m_token];
        return new CJsonException($"Expected {expected} but found {found} at character {m_tokenStart + 1}");
    }

    // ---- tokens ----

    private bool m_boolean;
    private bool m_stringEscaped;
    private int m_stringStart;
    private int m_stringLength;
    private bool m_numberIsInteger;
    private long m_integer;
    private double m_number;

    private byte At(int p) => p < m_end ? m_text[p] : (byte)0;

    private void Next()
    {
        m_tokenError = null;
        while (At(m_position) is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            m_position++;
        m_tokenStart = m_position;
        var c = At(m_position);
        switch (c)
        {
            case 0: m_token = Token.End; return;
            case (byte)'{': Single(Token.ObjectBegin); return;
            case (byte)'}': Single(Token.ObjectEnd); return;
            case (byte)'[': Single(Token.ArrayBegin); return;
            case (byte)']': Single(Token.ArrayEnd); return;
            case (byte)':': Single(Token.Colon); return;
            case (byte)',': Single(Token.Comma); return;
            case (byte)'"': ReadString(); return;
        }
        if (c == '-' || c is >= (byte)'0' and <= (byte)'9')
        {
            if (!m_config.DecodeInvalidNumbers && IsInvalidNumber())
                Fail("invalid number", m_position);
            else
                ReadNumber();
            return;
        }
        if (c is (byte)'t' or (byte)'f' or (byte)'n' or (byte)'+' or (byte)'i' or (byte)'I' or (byte)'N')
        {
            if (Literal("true"))
            {
                m_token = Token.Boolean;
                m_boolean = true;
                return;
            }
            if (Literal("false"))
            {
                m_token = Token.Boolean;
                m_boolean = false;
                return;
            }
            if (Literal("null"))
            {
                m_token = Token.Null;
                return;
            }
            // Only numbers known to lie outside JSON (inf, nan, hex, '+'), so other bad words stay "invalid token".
            if (m_config.DecodeInvalidNumbers && IsInvalidNumber())
            {
                ReadNumber();
                return;
            }
        }
        Fail("invalid token", m_position);
    }

    private void Single(Token token)
    {
        m_token = token;
        m_position++;
    }

    /// <summary>Makes the current token an error found at <paramref name="at"/>.</summary>
    private void Fail(string error, int at)
    {
        m_token = Token.End;
        m_tokenError = error;
        m_tokenStart = at;
    }

    private bool Literal(string word)
    {
        if (m_end - m_position < word.Length)
            return false;
        for (var i = 0; i < word.Length; i++)
            if (m_text[m_position + i] != word[i])
                return false;
        m_position += word.Length;
        return true;
    }

    /// <summary>cjson's test of numbers outside JSON: a leading '+', hex, leading zeros, inf and nan.</summary>
    private bool IsInvalidNumber()
    {
        var p = m_position;
        if (At(p) == '+')
            return true;
        if (At(p) == '-')
            p++;
        if (At(p) == '0')
            return (At(p + 1) | 0x20) == 'x' || At(p + 1) is >= (byte)'0' and <= (byte)'9';
        if (At(p) <= '9')
            return false;
        return StartsWithIgnoreCase(p, "inf") || StartsWithIgnoreCase(p, "nan");
    }

    private bool StartsWithIgnoreCase(int p, string word)
    {
        for (var i = 0; i < word.Length; i++)
            if ((At(p + i) | 0x20) != word[i])
                return false;
        return true;
    }

    /// <summary>
    /// The number strtod reads here. Written with digits only and within 64 bits it stays a Lua integer, so
    /// ids and counts keep their exact value and print without ".0" under 5.4.
    /// </summary>
    private void ReadNumber()
    {
        var text = new ReadOnlySpan<byte>(m_text + m_position, m_end - m_position);
        var length = CNumberParse.Read(text, out m_number, out m_integer, out m_numberIsInteger);
        if (length == 0)
        {
            Fail("invalid number", m_position);
            return;
        }
        m_token = Token.Number;
        m_position += length;
    }

    /// <summary>
    /// A string token. Without escapes it is pushed straight from the text; with them it is written out into
    /// the scratch buffer. A fault is reported at its own character: the end of the text, or the backslash.
    /// </summary>
    private void ReadString()
    {
        var p = m_position + 1;
        m_stringStart = p;
        m_stringEscaped = false;
        while (true)
        {
            var rest = new ReadOnlySpan<byte>(m_text + p, m_end - p);
            var stop = rest.IndexOfAny((byte)'"', (byte)'\\');
            if (m_stringEscaped)
                m_scratch.Add(stop < 0 ? rest : rest[..stop]);
            if (stop < 0)
            {
                Fail("unexpected end of string", m_end);
                return;
            }
            p += stop;
            if (m_text[p] == '"')
                break;
            if (!m_stringEscaped)
            {
                m_scratch.Clear();
                m_scratch.Add(new ReadOnlySpan<byte>(m_text + m_stringStart, p - m_stringStart));
                m_stringEscaped = true;
            }
            var escaped = Escape(At(p + 1));
            if (escaped == 'u')
            {
                if (!UnicodeEscape(ref p))
                {
                    Fail("invalid unicode escape code", p);
                    return;
                }
                continue;
            }
            if (escaped == 0)
            {
                Fail("invalid escape code", p);
                return;
            }
            m_scratch.Add(escaped);
            p += 2;
        }
        m_token = Token.String;
        m_stringLength = p - m_stringStart;
        m_position = p + 1;
    }

    /// <summary>The byte an escape letter stands for; 'u' for a Unicode escape, 0 for none.</summary>
    private static byte Escape(byte letter) => letter switch
    {
        (byte)'"' => (byte)'"',
        (byte)'\\' => (byte)'\\',
        (byte)'/' => (byte)'/',
        (byte)'b' => (byte)'\b',
        (byte)'f' => (byte)'\f',
        (byte)'n' => (byte)'\n',
        (byte)'r' => (byte)'\r',
        (byte)'t' => (byte)'\t',
        (byte)'u' => (byte)'u',
        _ => 0,
    };

    /// <summary>
    /// \uXXXX at <paramref name="p"/> (a high surrogate with the \uXXXX of its low one) as UTF-8; on success
    /// <paramref name="p"/> moves past it, on failure it stays on the backslash.
    /// </summary>
    private bool UnicodeEscape(ref int p)
    {
        var code = Hex4(p + 2);
        if (code < 0)
            return false;
        var length = 6;
        if ((code & 0xF800) == 0xD800)
        {
            if ((code & 0x400) != 0 || At(p + 6) != '\\' || At(p + 7) != 'u')
                return false;
            var low = Hex4(p + 8);
            if (low < 0 || (low & 0xFC00) != 0xDC00)
                return false;
            code = (((code & 0x3FF) << 10) | (low & 0x3FF)) + 0x10000;
            length = 12;
        }
        m_scratch.Advance(new Rune(code).EncodeToUtf8(m_scratch.Reserve(4)));
        p += length;
        return true;
    }

    private int Hex4(int p)
    {
        var value = 0;
        for (var i = 0; i < 4; i++)
        {
            var digit = CNumberParse.HexValue(At(p + i));
            if (digit < 0)
                return -1;
            value = value * 16 + digit;
        }
        return value;
    }

    private void PushScalar()
    {
        var L = m_L;
        switch (m_token)
        {
            case Token.String:
                if (m_stringEscaped)
                    LuaStrings.Push(L, m_scratch.Written);
                else
                    LuaApi.lua_pushlstring(L, m_text + m_stringStart, (nuint)m_stringLength);
                break;
            case Token.Number:
                if (m_numberIsInteger)
                    LuaApi.lua_pushinteger(L, m_integer);
                else
                    LuaApi.lua_pushnumber(L, m_number);
                break;
            case Token.Boolean:
                LuaApi.lua_pushboolean(L, m_boolean ? 1 : 0);
                break;
            default:
                LuaApi.lua_pushlightuserdata(L, null);
                break;
        }
    }
}
