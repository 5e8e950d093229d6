namespace Velt.Engine;

/// <summary>The vertices and indices of one graphic inside its canvas's segment, with the opacity and clip it was drawn with.</summary>
internal readonly record struct DrawnRange(int VertexStart, int VertexCount, int IndexStart, int IndexCount, float Alpha, Rectangle? Clip)
{
    public static readonly DrawnRange None = new(-1, 0, 0, 0, 1f, null);
}
