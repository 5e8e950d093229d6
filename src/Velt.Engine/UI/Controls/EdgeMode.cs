namespace Velt.Engine;

/// <summary>How a scroll view treats content dragged past its edges.</summary>
public enum EdgeMode
{
    /// <summary>The content goes wherever it is dragged.</summary>
    Free,

    /// <summary>Past an edge the content follows the pointer less and less, and springs back when let go.</summary>
    Elastic,

    /// <summary>The content stops at the edges.</summary>
    Clamped,
}
