namespace Velt.Engine;

/// <summary>An edge of a parent rectangle that a child can be inset from.</summary>
public enum Edge
{
    Left,
    Right,
    Top,
    Bottom,
}
