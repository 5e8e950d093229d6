using Velt.Engine;

namespace Velt;

/// <summary>This game's root: it runs in the background, never lets the screen sleep, finds the grid's row template in "Prefabs/Ext", caps the thread pool and turns only between the two landscapes.</summary>
[TemplateComponent]
public sealed class KivGameApplication : GameApplication
{
    public const int MaxPoolThreads = 5;

    protected override void OnApplicationAwake()
    {
        App.RunInBackground = true;
        Display.SleepTimeout = Display.NeverSleep;
        GridScroller.GridScrollerPrefabPath = "Prefabs/Ext";
    }

    protected override void OnStart()
    {
        base.OnStart();
        Display.AutoRotate = true;
        Display.AllowedOrientations = Orientations.LandscapeLeft | Orientations.LandscapeRight;
    }

    protected override void OnApplicationStart() => LimitThreadPool();

    // The pool refuses a maximum below its minimum, which defaults to one thread per processor.
    private static void LimitThreadPool()
    {
        ThreadPool.GetMinThreads(out var minWorkers, out var minCompletions);
        ThreadPool.SetMinThreads(Math.Min(minWorkers, MaxPoolThreads), Math.Min(minCompletions, MaxPoolThreads));
        if (!ThreadPool.SetMaxThreads(MaxPoolThreads, MaxPoolThreads))
            Log.Warning($"the thread pool kept its limits: the runtime refused {MaxPoolThreads} worker and {MaxPoolThreads} completion threads");
    }
}
