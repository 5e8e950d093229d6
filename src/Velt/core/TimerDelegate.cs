namespace Velt;

/// <summary>What a <see cref="Timer"/> calls when it fires.</summary>
public delegate void TimerDelegate();
