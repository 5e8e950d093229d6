using System.Globalization;

namespace Velt.Lua.Modules;

/// <summary>
/// Numbers as C's strtod reads them in the C locale, which is how cjson reads them: decimal with an optional
/// exponent, hexadecimal with an optional fraction and binary exponent (0x6.ffp1), inf, infinity and nan.
/// </summary>
internal static class CNumberParse
{
    /// <summary>
    /// Reads the longest number at the start of <paramref name="text"/>: its length (0 when no number starts
    /// there) and value. A decimal written without a point or an exponent that fits in 64 bits also comes
    /// back exactly as <paramref name="integer"/>, with <paramref name="isInteger"/> set.
    /// </summary>
    public static int Read(ReadOnlySpan<byte> text, out double value, out long integer, out bool isInteger)
    {
        value = 0;
        integer = 0;
        isInteger = false;
        var p = 0;
        var negative = false;
        if (p < text.Length && text[p] is (byte)'+' or (byte)'-')
            negative = text[p++] == '-';
        var sign = negative ? -1.0 : 1.0;
        if (StartsWithWord(text, p, "infinity") || StartsWithWord(text, p, "inf"))
        {
            value = sign * double.PositiveInfinity;
            return p + (StartsWithWord(text, p, "infinity") ? 8 : 3);
        }
        if (StartsWithWord(text, p, "nan"))
        {
            value = double.NaN;
            return NanEnd(text, p + 3);
        }
        if (p + 1 < text.Length && text[p] == '0' && (text[p + 1] | 0x20) == 'x')
        {
            var end = Hexadecimal(text, p + 2, out var magnitude);
            if (end > 0)
            {
                value = sign * magnitude;
                return end;
            }
        }
        return Decimal(text, p, negative, out value, out integer, out isInteger);
    }

    private static int Decimal(ReadOnlySpan<byte> text, int p, bool negative, out double value, out long integer, out bool isInteger)
    {
        value = 0;
        integer = 0;
        var digitsStart = p;
        var digits = SkipDigits(text, ref p);
        var digitsOnly = true;
        if (p < text.Length && text[p] == '.')
        {
            p++;
            digits += SkipDigits(text, ref p);
            digitsOnly = false;
        }
        isInteger = false;
        if (digits == 0)
            return 0;
        var exponentEnd = ExponentEnd(text, p, (byte)'e');
        if (exponentEnd > p)
        {
            p = exponentEnd;
            digitsOnly = false;
        }
        if (digitsOnly && Integer(text[digitsStart..p], negative, out integer))
        {
            isInteger = true;
            value = integer;
            return p;
        }
        value = double.Parse(text[..p], NumberStyles.Float, CultureInfo.InvariantCulture);
        return p;
    }

    /// <summary>Decimal digits as a 64-bit integer; false when they do not fit.</summary>
    private static bool Integer(ReadOnlySpan<byte> digits, bool negative, out long value)
    {
        ulong magnitude = 0;
        foreach (var c in digits)
        {
            if (magnitude > (ulong.MaxValue - 9) / 10)
            {
                value = 0;
                return false;
            }
            magnitude = magnitude * 10 + (uint)(c - '0');
        }
        var limit = negative ? 1UL << 63 : long.MaxValue;
        value = negative ? unchecked((long)(0 - magnitude)) : (long)magnitude;
        return magnitude <= limit;
    }

    /// <summary>Hex digits after "0x" (with a fraction and a 'p' exponent); 0 when there is no hex digit.</summary>
    private static int Hexadecimal(ReadOnlySpan<byte> text, int p, out double value)
    {
        value = 0;
        ulong mantissa = 0;
        var binaryExponent = 0;
        var digits = 0;
        for (; p < text.Length && HexValue(text[p]) is var digit and >= 0; p++, digits++)
        {
            if (mantissa >> 60 == 0)
                mantissa = mantissa * 16 + (uint)digit;
            else
                binaryExponent += 4;
        }
        if (p < text.Length && text[p] == '.')
        {
            for (p++; p < text.Length && HexValue(text[p]) is var digit and >= 0; p++, digits++)
            {
                if (mantissa >> 60 != 0)
                    continue;
                mantissa = mantissa * 16 + (uint)digit;
                binaryExponent -= 4;
            }
        }
        if (digits == 0)
            return 0;
        var exponentEnd = ExponentEnd(text, p, (byte)'p');
        if (exponentEnd > p)
        {
            binaryExponent += ExponentValue(text[(p + 1)..exponentEnd]);
            p = exponentEnd;
        }
        value = Math.ScaleB(mantissa, binaryExponent);
        return p;
    }

    /// <summary>The end of an exponent ('e' or 'p', a sign, digits) at <paramref name="p"/>, or <paramref name="p"/> when none is complete.</summary>
    private static int ExponentEnd(ReadOnlySpan<byte> text, int p, byte letter)
    {
        if (p >= text.Length || (text[p] | 0x20) != letter)
            return p;
        var q = p + 1;
        if (q < text.Length && text[q] is (byte)'+' or (byte)'-')
            q++;
        return SkipDigits(text, ref q) > 0 ? q : p;
    }

    private static int ExponentValue(ReadOnlySpan<byte> exponent)
    {
        var negative = exponent[0] == '-';
        var value = 0;
        foreach (var c in exponent)
            if (c is >= (byte)'0' and <= (byte)'9')
                value = Math.Min(value * 10 + (c - '0'), 100_000);
        return negative ? -value : value;
    }

    /// <summary>"nan" may carry a parenthesised tag of letters, digits and '_', as strtod allows.</summary>
    private static int NanEnd(ReadOnlySpan<byte> text, int p)
    {
        if (p >= text.Length || text[p] != '(')
            return p;
        var q = p + 1;
        while (q < text.Length && (char.IsAsciiLetterOrDigit((char)text[q]) || text[q] == '_'))
            q++;
        return q < text.Length && text[q] == ')' ? q + 1 : p;
    }

    private static int SkipDigits(ReadOnlySpan<byte> text, ref int p)
    {
        var start = p;
        while (p < text.Length && text[p] is >= (byte)'0' and <= (byte)'9')
            p++;
        return p - start;
    }

    private static bool StartsWithWord(ReadOnlySpan<byte> text, int p, string word)
    {
        if (text.Length - p < word.Length)
            return false;
        for (var i = 0; i < word.Length; i++)
            if ((text[p + i] | 0x20) != word[i])
                return false;
        return true;
    }

    public static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
