namespace Velt;

/// <summary>Where a <see cref="GestureScrollRect"/> is in a gesture.</summary>
public enum DragStep
{
    /// <summary>No drag: taps are reported.</summary>
    Unknow = 0,

    /// <summary>A one-finger drag.</summary>
    BeginDrag = 1,

    /// <summary>A pinch, until its last finger is lifted.</summary>
    Draging = 2,

    /// <summary>Not used by the scroll view; kept for scripts that name it.</summary>
    EndDrag = 3,
}
