namespace Velt.Engine.Tests;

/// <summary>
/// Measures managed allocation of a piece of steady work on this thread. The runtime itself now and
/// then allocates on a thread (while it compiles hot methods again under load, say), so the work is
/// measured over several windows and the quietest counts: allocation made by the work itself shows
/// in every window.
/// </summary>
internal static class Allocations
{
    public static long QuietestOf(Action work, int windows = 5)
    {
        var quietest = long.MaxValue;
        for (var window = 0; window < windows && quietest > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return quietest;
    }
}
