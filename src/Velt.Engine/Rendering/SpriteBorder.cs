namespace Velt.Engine;

/// <summary>Nine-slice borders of a sprite, in texture pixels: the parts that keep their size when it stretches.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public bool IsEmpty => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}
