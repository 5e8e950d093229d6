using System.Globalization;
using System.Text;
using Velt.Lua.Native;

namespace Velt.Lua.Modules;

/// <summary>JSON text → Lua values pushed on the stack, with cjson's rules and its error texts.</summary>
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
        m_scratch = scratch;
    }

    /// <summary>Pushes the decoded value of the whole text.</summary>
    public void Decode()
    {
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

    private void Enter()
    {
        m_depth++;
        if (m_depth > m_config.DecodeMaxDepth || LuaApi.lua_checkstack(m_L, 3) == 0)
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
    private int m_stringStart;
    private int m_stringLength;
    private bool m_stringEscaped;
    private bool m_numberIsInteger;
    private long m_integer;
    private double m_number;

    private void Next()
    {
        m_tokenError = null;
        while (m_position < m_length && m_text[m_position] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            m_position++;
        m_tokenStart = m_position;
        if (m_position >= m_length)
        {
            m_token = Token.End;
            return;
        }
        var c = m_text[m_position];
        switch (c)
        {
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
            ReadNumber();
            return;
        }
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
        if (m_config.DecodeInvalidNumbers && IsInvalidNumber())
        {
            ReadNumber();
            return;
        }
        m_token = Token.End;
        m_tokenError = "invalid token";
    }

    private void Single(Token token)
    {
        m_token = token;
        m_position++;
    }

    private bool Literal(string word)
    {
        if (m_length - m_position < word.Length)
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
        if (m_text[p] == '+')
            return true;
        if (m_text[p] == '-')
            p++;
        if (p >= m_length)
            return false;
        if (m_text[p] == '0')
        {
            if (p + 1 >= m_length)
                return false;
            var next = m_text[p + 1];
            return (next | 0x20) == 'x' || next is >= (byte)'0' and <= (byte)'9';
        }
        if (m_text[p] <= '9')
            return false;
        return StartsWithIgnoreCase(p, "inf") || StartsWithIgnoreCase(p, "nan");
    }

    private bool StartsWithIgnoreCase(int p, string word)
    {
        if (m_length - p < word.Length)
            return false;
        for (var i = 0; i < word.Length; i++)
            if ((m_text[p + i] | 0x20) != word[i])
                return false;
        return true;
    }

    private void ReadNumber()
    {
        m_token = Token.Number;
        if (!m_config.DecodeInvalidNumbers && IsInvalidNumber())
        {
            m_tokenError = "invalid number";
            return;
        }
        var p = m_position;
        var negative = false;
        if (m_text[p] is (byte)'+' or (byte)'-')
        {
            negative = m_text[p] == '-';
            p++;
        }
        if (StartsWithIgnoreCase(p, "inf"))
        {
            p += StartsWithIgnoreCase(p, "infinity") ? 8 : 3;
            Finish(p, negative ? double.NegativeInfinity : double.PositiveInfinity);
            return;
        }
        if (StartsWithIgnoreCase(p, "nan"))
        {
            Finish(p + 3, double.NaN);
            return;
        }
        if (p + 1 < m_length && m_text[p] == '0' && (m_text[p + 1] | 0x20) == 'x')
        {
            var digitsStart = p + 2;
            var q = digitsStart;
            double hex = 0;
            while (q < m_length && HexValue(m_text[q]) is var digit and >= 0)
            {
                hex = hex * 16 + digit;
                q++;
            }
            if (q == digitsStart)
            {
                m_tokenError = "invalid number";
                return;
            }
            Finish(q, negative ? -hex : hex);
            return;
        }

        var start = m_position;
        var integral = true;
        var digits = 0;
        while (p < m_length && m_text[p] is >= (byte)'0' and <= (byte)'9') { p++; digits++; }
        if (p < m_length && m_text[p] == '.')
        {
            integral = false;
            p++;
            while (p < m_length && m_text[p] is >= (byte)'0' and <= (byte)'9') { p++; digits++; }
        }
        if (digits == 0)
        {
            m_tokenError = "invalid number";
            return;
        }
        if (p < m_length && (m_text[p] | 0x20) == 'e')
        {
            var e = p + 1;
            if (e < m_length && m_text[e] is (byte)'+' or (byte)'-')
                e++;
            var exponentDigits = e;
            while (e < m_length && m_text[e] is >= (byte)'0' and <= (byte)'9')
                e++;
            if (e > exponentDigits)
            {
                integral = false;
                p = e;
            }
        }
        var text = new ReadOnlySpan<byte>(m_text + start, p - start);
        if (text[0] == '+')
            text = text[1..];
        m_position = p;
        if (integral && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
        {
            m_numberIsInteger = true;
            m_integer = integer;
            return;
        }
        m_numberIsInteger = false;
        m_number = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private void Finish(int end, double value)
    {
        m_position = end;
        m_numberIsInteger = false;
        m_number = value;
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    private void ReadString()
    {
        m_token = Token.String;
        var p = m_position + 1;
        m_stringStart = p;
        m_stringEscaped = false;
        while (p < m_length && m_text[p] != '"')
        {
            if (m_text[p] == '\\')
            {
                m_stringEscaped = true;
                p++;
            }
            p++;
        }
        if (p >= m_length)
        {
            m_tokenError = "unexpected end of string";
            return;
        }
        m_stringLength = p - m_stringStart;
        m_position = p + 1;
        if (m_stringEscaped)
            Unescape();
    }

    /// <summary>Writes the string with its escapes resolved into the scratch buffer.</summary>
    private void Unescape()
    {
        m_scratch.Clear();
        var end = m_stringStart + m_stringLength;
        for (var p = m_stringStart; p < end; p++)
        {
            var c = m_text[p];
            if (c != '\\')
            {
                m_scratch.Add(c);
                continue;
            }
            p++;
            switch (m_text[p])
            {
                case (byte)'"': m_scratch.Add((byte)'"'); break;
                case (byte)'\\': m_scratch.Add((byte)'\\'); break;
                case (byte)'/': m_scratch.Add((byte)'/'); break;
                case (byte)'b': m_scratch.Add((byte)'\b'); break;
                case (byte)'f': m_scratch.Add((byte)'\f'); break;
                case (byte)'n': m_scratch.Add((byte)'\n'); break;
                case (byte)'r': m_scratch.Add((byte)'\r'); break;
                case (byte)'t': m_scratch.Add((byte)'\t'); break;
                case (byte)'u':
                    if (!UnicodeEscape(ref p, end))
                    {
                        m_tokenError = "invalid unicode escape code";
                        return;
                    }
                    break;
                default:
                    m_tokenError = "invalid escape code";
                    return;
            }
        }
    }

    /// <summary>\uXXXX (and a following low surrogate) as UTF-8; <paramref name="p"/> ends on the last hex digit.</summary>
    private bool UnicodeEscape(ref int p, int end)
    {
        if (!Hex4(p + 1, end, out var code))
            return false;
        p += 4;
        if (code is >= 0xDC00 and <= 0xDFFF)
            return false;
        if (code is >= 0xD800 and <= 0xDBFF)
        {
            if (p + 2 >= end || m_text[p + 1] != '\\' || m_text[p + 2] != 'u' || !Hex4(p + 3, end, out var low) || low is < 0xDC00 or > 0xDFFF)
                return false;
            code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
            p += 6;
        }
        var utf8 = m_scratch.Reserve(4);
        var written = new Rune(code).EncodeToUtf8(utf8);
        m_scratch.Advance(written);
        return true;
    }

    private bool Hex4(int p, int end, out int value)
    {
        value = 0;
        if (p + 4 > end)
            return false;
        for (var i = 0; i < 4; i++)
        {
            var digit = HexValue(m_text[p + i]);
            if (digit < 0)
                return false;
            value = value * 16 + digit;
        }
        return true;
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
