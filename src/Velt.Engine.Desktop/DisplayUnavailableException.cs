namespace Velt.Engine.Desktop;

/// <summary>No window could be opened: no display to connect to, or no graphics driver for it.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
