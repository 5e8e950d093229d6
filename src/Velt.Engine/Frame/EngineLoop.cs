namespace Velt.Engine;

/// <summary>Runs frames and the application notifications. Main thread only.</summary>
public static class EngineLoop
{
    /// <summary>The window's part of a frame; null runs headless.</summary>
    public static IFrameBackend? Backend { get; set; }

    /// <summary>True while a <see cref="Step"/> runs; between frames false.</summary>
    internal static bool InFrame { get; private set; }

    // Where the frame loop is, so a failing behaviour is skipped and the next one runs.
    private static int s_running;

    /// <summary>The frame that work done now belongs to: the running one, or between frames the one just ended.</summary>
    internal static int StepFrame => InFrame ? Clock.FrameCount : Clock.FrameCount - 1;

    /// <summary>
    /// One whole frame of <paramref name="delta"/> real seconds: scene load, input and pointer events, bundle loads read
    /// since the last frame, fixed steps, frame updates, routines, tweens, late updates, destructions, UI
    /// layout and draw list, drawing, end-of-frame routines, destructions asked for by those, frame counter.
    /// </summary>
    public static void Step(float delta)
    {
        if (!(delta >= 0) || float.IsInfinity(delta))
            throw new ArgumentOutOfRangeException(nameof(delta), delta, "a frame lasts zero or more seconds");

        InFrame = true;
        try
        {
            Scenes.ApplyRequestedLoad();
            Clock.BeginFrame(delta);
            Backend?.PollInput();
            Input.BeginFrame();
            EventSystem.Process();
            AssetBundleCreateRequest.CompleteFinished();

            World.RunPendingStarts();
            while (Clock.TryBeginFixedStep())
            {
                Run<FixedStepPhase>(World.FixedList);
                Clock.EndFixedStep();
            }

            World.RunPendingStarts();
            Run<FramePhase>(World.FrameList);
            Routines.ResumeFrame();
            TweenManager.Step();
            Run<LateFramePhase>(World.LateList);

            // Destroyed objects are gone before drawing, so the end of the frame never sees them.
            World.FlushDestroys();
            RebuildUI();
            Backend?.Draw();
            Routines.ResumeEndOfFrame();
            World.FlushDestroys();

            Routines.RemoveFinished();
            World.CompactLists();
            Clock.EndFrame();
        }
        finally
        {
            InFrame = false;
        }
    }

    public static void Pause(bool paused)
    {
        App.IsPaused = paused;
        World.NotifyLive(static (b, value) => b.OnApplicationPause(value), paused);
    }

    public static void Focus(bool focused)
    {
        App.IsFocused = focused;
        World.NotifyLive(static (b, value) => b.OnApplicationFocus(value), focused);
    }

    /// <summary>Tells every live behaviour the application quits, then destroys every object.</summary>
    public static void Quit()
    {
        if (App.IsQuitting)
            return;
        App.IsQuitting = true;
        World.NotifyLive(static (b, _) => b.OnApplicationQuit(), true);
        foreach (var root in World.Roots())
            World.DestroyNow(root);
        World.CompactLists();
    }

    /// <summary>A fresh engine: every object dropped without notifications, time, settings and scenes back to their defaults.</summary>
    public static void Reset()
    {
        World.Clear();
        Routines.Clear();
        TweenManager.Clear();
        Scenes.Reset();
        Clock.Reset();
        App.Reset();
        Display.Reset();
        Network.Reset();
        AssetBundleCreateRequest.Reset();
        AssetBundle.Reset();
        UISystem.Reset();
        EventSystem.Reset();
        Input.Reset();
        Audio.Reset();
        Backend = null;
        InFrame = false;
    }

    /// <summary>A failing UI rebuild is logged; the frame still draws what was built.</summary>
    private static void RebuildUI()
    {
        try
        {
            UISystem.Rebuild();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // One struct per notification: the loop below is compiled once for each, with the call inlined.
    private interface IPhase
    {
        void Call(Behaviour behaviour);
    }

    private readonly struct FixedStepPhase : IPhase
    {
        public void Call(Behaviour behaviour) => behaviour.OnFixedStep();
    }

    private readonly struct FramePhase : IPhase
    {
        public void Call(Behaviour behaviour) => behaviour.OnFrame();
    }

    private readonly struct LateFramePhase : IPhase
    {
        public void Call(Behaviour behaviour) => behaviour.OnLateFrame();
    }

    /// <summary>Calls one notification on every behaviour of a list; a failure is logged and the rest go on.</summary>
    private static void Run<TPhase>(SlotList<Behaviour> list) where TPhase : struct, IPhase
    {
        var count = list.Count;
        var next = 0;
        while (next < count)
        {
            try
            {
                next = RunRange<TPhase>(list, next, count);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                next = s_running + 1;
            }
        }
    }

    // Kept free of exception handling, so the index stays in a register.
    private static int RunRange<TPhase>(SlotList<Behaviour> list, int start, int count) where TPhase : struct, IPhase
    {
        for (var i = start; i < count; i++)
        {
            s_running = i;
            if (list[i] is { } behaviour)
                default(TPhase).Call(behaviour);
        }
        return count;
    }
}
