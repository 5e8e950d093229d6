namespace Velt.Engine;

/// <summary>
/// The running tweens, each stepped once per frame after the routines, so late updates see where
/// they are. Ended tweens are dropped in place after the walk; stepping allocates nothing.
/// </summary>
internal static class TweenManager
{
    private static readonly List<Tween> s_tweens = new();
    private static int s_stepping;

    public static int Count => s_tweens.Count;

    public static void Add(Tween tween) => s_tweens.Add(tween);

    public static void Step()
    {
        var scaled = Clock.DeltaTime;
        var unscaled = Clock.UnscaledDeltaTime;
        // Tweens made during the walk take their first step next frame.
        var count = s_tweens.Count;
        var next = 0;
        while (next < count)
        {
            try
            {
                next = StepRange(next, count, scaled, unscaled);
            }
            catch (Exception e)
            {
                // The failing tween has moved on as far as it got; the rest still take their step.
                Log.Exception(e);
                next = s_stepping + 1;
            }
        }
        var kept = 0;
        for (var i = 0; i < s_tweens.Count; i++)
        {
            var tween = s_tweens[i];
            if (tween.IsActive && tween.Parent == null)
                s_tweens[kept++] = tween;
        }
        s_tweens.RemoveRange(kept, s_tweens.Count - kept);
    }

    // Kept free of exception handling, so the walk stays tight.
    private static int StepRange(int start, int count, float scaled, float unscaled)
    {
        for (var i = start; i < count; i++)
        {
            s_stepping = i;
            s_tweens[i].Tick(scaled, unscaled);
        }
        return count;
    }

    public static void KillAll(bool complete)
    {
        // Completing one may start others: those run on.
        var count = s_tweens.Count;
        for (var i = 0; i < count; i++)
            s_tweens[i].Kill(complete);
    }

    public static void Clear() => s_tweens.Clear();
}
