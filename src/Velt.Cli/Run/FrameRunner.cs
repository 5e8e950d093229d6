using System.Diagnostics;
using Velt.Engine;

namespace Velt.Cli.Run;

/// <summary>Runs the engine's frames, each as long as the game's frame rate asks.</summary>
internal static class FrameRunner
{
    private static float FrameSeconds => 1f / Math.Max(1, App.TargetFrameRate);

    /// <summary>As fast as the machine goes, each frame counted as one frame of game time.</summary>
    public static void RunHeadless(int frames)
    {
        for (var frame = 0; frame < frames; frame++)
            EngineLoop.Step(FrameSeconds);
    }

    /// <summary>Frames in real time until <paramref name="stop"/> is set.</summary>
    public static void RunPaced(CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!stop.IsCancellationRequested)
        {
            var now = clock.Elapsed;
            EngineLoop.Step((float)(now - last).TotalSeconds);
            last = now;
            var rest = TimeSpan.FromSeconds(FrameSeconds) - (clock.Elapsed - now);
            if (rest > TimeSpan.Zero)
                stop.WaitHandle.WaitOne(rest);
        }
    }
}
