namespace Velt.Engine;

/// <summary>Which way the value of a slider or scrollbar grows along its rectangle.</summary>
public enum SlideDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
