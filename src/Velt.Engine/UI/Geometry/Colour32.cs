namespace Velt.Engine;

/// <summary>A colour of four bytes, red, green, blue and opacity: the form vertices carry.</summary>
public readonly record struct Colour32(byte R, byte G, byte B, byte A)
{
    public static readonly Colour32 White = new(255, 255, 255, 255);

    public static implicit operator Colour(Colour32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>The same colour with its opacity scaled by <paramref name="factor"/> (0 to 1).</summary>
    public Colour32 FadedBy(float factor) => this with { A = (byte)(A * factor + 0.5f) };
}
