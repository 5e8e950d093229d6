namespace Velt.Cli.Run;

/// <summary>
/// What "velt run" was asked for, checked: the game (the demo when none is named), its writable
/// directory (the game's own when none is named), and either frames without a window or the window's
/// size and a screenshot to save after a number of frames (which then ends the run); the simulated
/// services' settings, a network reachability to force, the server of the game's update, and whether
/// the frame rate is shown.
/// </summary>
internal sealed record RunOptions(string? Game, string? Writable, int? HeadlessFrames, int Width, int Height, Screenshot? Screenshot)
{
    public IReadOnlyList<(string Key, string Value)> Services { get; init; } = [];

    public Velt.Engine.NetworkReachability? Network { get; init; }

    public string? UpdateUrl { get; init; }

    public bool ShowFps { get; init; }
}

/// <summary>A picture of the window saved as a PNG file after a number of frames.</summary>
internal sealed record Screenshot(int AfterFrames, string File);
