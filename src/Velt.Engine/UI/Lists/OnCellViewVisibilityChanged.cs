namespace Velt.Engine;

/// <summary>A cell came into view (its <c>active</c> is true) or went out of it.</summary>
public delegate void OnCellViewVisibilityChanged(ListCellView cell);
