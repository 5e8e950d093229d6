using System.Numerics;

namespace Velt.Engine;

/// <summary>How a value tween mixes, offsets and rounds its type; a struct, so the calls are inlined.</summary>
internal interface IInterpolator<T>
{
    T Lerp(T from, T to, float t);

    T Add(T a, T b);

    T Round(T value);
}

internal readonly struct FloatInterpolator : IInterpolator<float>
{
    public float Lerp(float from, float to, float t) => from + (to - from) * t;

    public float Add(float a, float b) => a + b;

    public float Round(float value) => MathF.Round(value);
}

internal readonly struct Vector2Interpolator : IInterpolator<Vector2>
{
    public Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + (to - from) * t;

    public Vector2 Add(Vector2 a, Vector2 b) => a + b;

    public Vector2 Round(Vector2 value) => new(MathF.Round(value.X), MathF.Round(value.Y));
}

internal readonly struct Vector3Interpolator : IInterpolator<Vector3>
{
    public Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + (to - from) * t;

    public Vector3 Add(Vector3 a, Vector3 b) => a + b;

    public Vector3 Round(Vector3 value) => new(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
}

/// <summary>Channels mix one by one; rounding keeps them in whole steps of 1/255, as a screen shows them.</summary>
internal readonly struct ColourInterpolator : IInterpolator<Colour>
{
    public Colour Lerp(Colour from, Colour to, float t) =>
        new(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t);

    public Colour Add(Colour a, Colour b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public Colour Round(Colour value) =>
        new(MathF.Round(value.R * 255) / 255, MathF.Round(value.G * 255) / 255, MathF.Round(value.B * 255) / 255, MathF.Round(value.A * 255) / 255);
}
