namespace Velt.Engine;

/// <summary>What a tween does at the end of each loop but the last.</summary>
public enum LoopMode
{
    /// <summary>Jump back to the start value and run again.</summary>
    Restart,

    /// <summary>Run back to the start value, then forward again, and so on.</summary>
    Yoyo,
}
