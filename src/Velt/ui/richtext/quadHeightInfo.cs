using System.Numerics;

namespace Velt;

/// <summary>Where an inline image of an <see cref="InlieText"/> landed: its lower-left corner and height, for owners that size their layout around tall images.</summary>
public sealed class quadHeightInfo(Vector3 textpos, float height)
{
    public Vector3 textpos = textpos;
    public float height = height;
}
