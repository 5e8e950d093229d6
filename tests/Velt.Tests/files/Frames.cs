using Velt.Engine;

namespace Velt.Tests.Files;

internal static class Frames
{
    public const int Limit = 5000;

    /// <summary>Steps frames until the condition holds, giving the pool threads a moment between frames; fails after the limit.</summary>
    public static void RunUntil(Func<bool> done)
    {
        for (var frame = 0; frame < Limit && !done(); frame++)
        {
            EngineLoop.Step(0.016f);
            if (!done())
                Thread.Sleep(1);
        }
        Assert.True(done(), $"not done within {Limit} frames");
    }
}
