namespace Velt.Engine;

/// <summary>What text taller than its rectangle does: lose the lines that do not fit, or run past the edge.</summary>
public enum VerticalOverflow
{
    Truncate,
    Overflow,
}
