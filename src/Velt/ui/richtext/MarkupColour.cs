using System.Globalization;
using Velt.Engine;

namespace Velt;

/// <summary>The colours of rich-text markup: eight hexadecimal digits, RRGGBBAA.</summary>
internal static class MarkupColour
{
    public static Colour32 Parse(string hex)
    {
        var v = uint.Parse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return new Colour32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
