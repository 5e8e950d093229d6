/*
 * Turns the text of a colour into a Colour32: a leading # sends the rest to the hex parser, and
 * anything else is looked up, ignoring case, in a fixed table of opaque colours.
 */
namespace Velt.Engine;

/// <summary>The colour names a colour tag accepts besides #rrggbb and #rrggbbaa.</summary>
internal static class NamedColours
{
    private static readonly Dictionary<string, Colour32> s_byName = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Rgb(0x00FFFF),
        ["black"] = Rgb(0x000000),
        ["blue"] = Rgb(0x0000FF),
        ["brown"] = Rgb(0xA52A2A),
        ["cyan"] = Rgb(0x00FFFF),
        ["darkblue"] = Rgb(0x00008B),
        ["fuchsia"] = Rgb(0xFF00FF),
        ["gray"] = Rgb(0x808080),
        ["green"] = Rgb(0x008000),
        ["grey"] = Rgb(0x808080),
        ["lightblue"] = Rgb(0xADD8E6),
        ["lime"] = Rgb(0x00FF00),
        ["magenta"] = Rgb(0xFF00FF),
        ["maroon"] = Rgb(0x800000),
        ["navy"] = Rgb(0x000080),
        ["olive"] = Rgb(0x808000),
        ["orange"] = Rgb(0xFFA500),
        ["purple"] = Rgb(0x800080),
        ["red"] = Rgb(0xFF0000),
        ["silver"] = Rgb(0xC0C0C0),
        ["teal"] = Rgb(0x008080),
        ["white"] = Rgb(0xFFFFFF),
        ["yellow"] = Rgb(0xFFFF00),
    };

    /// <summary>
    /// Finds a name from a span without allocating a string. It must stay below s_byName, because
    /// static initialisers run in textual order.
    /// </summary>
    private static readonly Dictionary<string, Colour32>.AlternateLookup<ReadOnlySpan<char>> s_lookup =
        s_byName.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>A name from the list, or # with six or eight hex digits (red, green, blue, opacity).</summary>
    public static bool TryParse(ReadOnlySpan<char> value, out Colour32 colour)
    {
        // The length test guards the index; an empty value falls through to the table and gives
        // false.
        if (value.Length > 0 && value[0] == '#')
            return TryParseHex(value[1..], out colour);
        return s_lookup.TryGetValue(value, out colour);
    }

    private static bool TryParseHex(ReadOnlySpan<char> digits, out Colour32 colour)
    {
        colour = default;
        // With at most eight digits the value cannot overflow a uint. AllowHexSpecifier alone
        // refuses signs, spaces and a 0x prefix.
        if ((digits.Length != 6 && digits.Length != 8)
            || !uint.TryParse(digits, System.Globalization.NumberStyles.AllowHexSpecifier, null, out var value))
            return false;
        // Six digits gain full opacity, so FF8000 becomes FF8000FF and both forms unpack alike.
        if (digits.Length == 6)
            value = (value << 8) | 0xFF;
        colour = new Colour32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    private static Colour32 Rgb(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
}
