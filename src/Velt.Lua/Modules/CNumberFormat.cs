/*
 * Formats a double in two passes: the first rounds it to scientific form to learn its exponent,
 * which decides whether that mantissa is used or the value is rendered again in fixed-point form,
 * and both results lose their trailing zeros.
 */
using System.Globalization;

namespace Velt.Lua.Modules;

/// <summary>Numbers as C's printf "%.{precision}g" writes them, which is how cjson writes floats.</summary>
internal static class CNumberFormat
{
    public static string General(double value, int precision)
    {
        if (double.IsNaN(value))
            return "nan";
        if (double.IsInfinity(value))
            return value > 0 ? "inf" : "-inf";
        if (value == 0)
            return double.IsNegative(value) ? "-0" : "0";

        // "E" gives the value rounded to `precision` significant digits and the exponent after rounding.
        var scientific = value.ToString("E" + (precision - 1), CultureInfo.InvariantCulture);
        var exponentAt = scientific.IndexOf('E');
        var exponent = int.Parse(scientific.AsSpan(exponentAt + 1), CultureInfo.InvariantCulture);
        // With precision 5, 99999.9 has already become 1.0000E+005, so its exponent reaches the
        // limit and the result is 1e+05.
        if (exponent < -4 || exponent >= precision)
        {
            var mantissa = TrimZeros(scientific[..exponentAt]);
            var sign = exponent < 0 ? "-" : "+";
            var digits = Math.Abs(exponent).ToString("00", CultureInfo.InvariantCulture);
            return $"{mantissa}e{sign}{digits}";
        }
        // Keeps the count of significant digits: 123.456 at precision 14 has exponent 2, so 11
        // decimals, trimmed back to 123.456.
        var decimals = Math.Max(0, precision - 1 - exponent);
        return TrimZeros(value.ToString("F" + decimals, CultureInfo.InvariantCulture));
    }

    private static string TrimZeros(string number)
    {
        // Without a point the zeros are part of the value, so 100 must not shrink to 1.
        if (!number.Contains('.'))
            return number;
        number = number.TrimEnd('0');
        return number.EndsWith('.') ? number[..^1] : number;
    }
}
