using System.Diagnostics;

namespace Velt.Engine;

/// <summary>Frame time as the engine advances it, one <see cref="EngineLoop.Step"/> at a time.</summary>
public static class Clock
{
    private static readonly Stopwatch s_sinceStartup = Stopwatch.StartNew();
    private static float s_deltaTime;
    private static float s_fixedDeltaTime = DefaultFixedDeltaTime;
    private static float s_timeScale = 1f;
    private static float s_fixedAccumulator;
    private static bool s_inFixedStep;

    public const float DefaultFixedDeltaTime = 0.02f;
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    /// <summary>Scaled time of this frame; inside a fixed step, the fixed step length.</summary>
    public static float DeltaTime => s_inFixedStep ? s_fixedDeltaTime : s_deltaTime;

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public static float FixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set => s_fixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must be longer than 0");
    }

    /// <summary>The longest frame that scaled time and fixed steps follow; longer frames are cut to it.</summary>
    public static float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    /// <summary>Factor from real to scaled time; 0 stands scaled time still.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale cannot be negative");
    }

    public static float Time { get; private set; }

    public static float UnscaledTime { get; private set; }

    public static float FixedTime { get; private set; }

    public static float TimeSinceSceneLoad { get; private set; }

    /// <summary>Frames completed since the engine started.</summary>
    public static int FrameCount { get; private set; }

    public static float RealtimeSinceStartup => (float)s_sinceStartup.Elapsed.TotalSeconds;

    internal static void BeginFrame(float delta)
    {
        UnscaledDeltaTime = delta;
        s_deltaTime = Math.Min(delta, MaximumDeltaTime) * s_timeScale;
        UnscaledTime += delta;
        Time += s_deltaTime;
        TimeSinceSceneLoad += s_deltaTime;
        s_fixedAccumulator += s_deltaTime;
    }

    /// <summary>Takes one fixed step out of the time owed, if a whole one is owed.</summary>
    internal static bool TryBeginFixedStep()
    {
        if (s_fixedAccumulator < s_fixedDeltaTime)
            return false;
        s_fixedAccumulator -= s_fixedDeltaTime;
        FixedTime += s_fixedDeltaTime;
        s_inFixedStep = true;
        return true;
    }

    internal static void EndFixedStep() => s_inFixedStep = false;

    internal static void EndFrame() => FrameCount++;

    internal static void SceneLoaded() => TimeSinceSceneLoad = 0;

    internal static void Reset()
    {
        s_deltaTime = 0;
        s_fixedDeltaTime = DefaultFixedDeltaTime;
        s_timeScale = 1f;
        s_fixedAccumulator = 0;
        s_inFixedStep = false;
        MaximumDeltaTime = DefaultMaximumDeltaTime;
        UnscaledDeltaTime = 0;
        Time = UnscaledTime = FixedTime = TimeSinceSceneLoad = 0;
        FrameCount = 0;
    }
}
