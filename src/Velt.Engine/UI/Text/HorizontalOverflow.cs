namespace Velt.Engine;

/// <summary>What text wider than its rectangle does: break into lines, or run past the edge.</summary>
public enum HorizontalOverflow
{
    Wrap,
    Overflow,
}
