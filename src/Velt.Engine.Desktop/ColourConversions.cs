/*
 * Converts colours between the engine and Raylib in both directions, passing through Colour32's
 * byte channels each time.
 */
using Raylib_cs;

namespace Velt.Engine.Desktop;

internal static class ColourConversions
{
    public static Color ToRaylib(this Colour colour)
    {
        Colour32 bytes = colour;
        return new Color(bytes.R, bytes.G, bytes.B, bytes.A);
    }

    public static Colour ToColour(this Color colour) => new Colour32(colour.R, colour.G, colour.B, colour.A);
}
