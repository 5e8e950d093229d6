/*
 * Keeps colour channels as unchecked floats, so products may leave 0 to 1 until the Colour32
 * conversion clamps them.
 */
namespace Velt.Engine;

/// <summary>A colour of four channels from 0 to 1, red, green, blue and opacity.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static readonly Colour White = new(1, 1, 1);
    public static readonly Colour Black = new(0, 0, 0);
    public static readonly Colour Clear = new(0, 0, 0, 0);

    public Colour WithAlpha(float alpha) => this with { A = alpha };

    public static Colour operator *(Colour a, Colour b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static implicit operator Colour32(Colour c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// The cast truncates, so adding 0.5 rounds to nearest: 0.5 gives 128, and 1 gives 255.5, hence
    /// 255.
    /// </summary>
    private static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);
}
