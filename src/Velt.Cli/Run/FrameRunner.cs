using Velt.Engine;

namespace Velt.Cli.Run;

/// <summary>Runs the engine's frames without a window.</summary>
internal static class FrameRunner
{
    private static float FrameSeconds => 1f / Math.Max(1, App.TargetFrameRate);

    /// <summary>As fast as the machine goes, each frame counted as one frame of game time.</summary>
    public static void RunHeadless(int frames)
    {
        for (var frame = 0; frame < frames; frame++)
            EngineLoop.Step(FrameSeconds);
    }
}
