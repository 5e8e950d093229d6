using System.Numerics;

namespace Velt.Engine;

/// <summary>An axis-aligned rectangle: <see cref="X"/>, <see cref="Y"/> is its lower-left corner, y grows upwards.</summary>
public readonly record struct Rectangle(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(XMax, YMax);

    public Vector2 Size => new(Width, Height);

    public Vector2 Centre => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static Rectangle FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Edges count as inside.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    public bool Overlaps(Rectangle other) => other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;

    /// <summary>The common part; an empty rectangle (zero size) when they do not meet.</summary>
    public Rectangle Intersect(Rectangle other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Max(min, Vector2.Min(Max, other.Max));
        return FromMinMax(min, max);
    }

    public override string ToString() => $"({X}, {Y}, {Width} x {Height})";
}
