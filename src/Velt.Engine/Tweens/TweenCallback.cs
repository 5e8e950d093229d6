namespace Velt.Engine;

/// <summary>What a tween calls when it updates or completes, and what a sequence calls at its place in time.</summary>
public delegate void TweenCallback();
