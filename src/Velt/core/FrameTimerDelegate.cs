namespace Velt;

/// <summary>What a <see cref="FrameTimer"/> calls when it fires.</summary>
public delegate void FrameTimerDelegate();
