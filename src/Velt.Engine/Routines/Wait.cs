namespace Velt.Engine;

/// <summary>
/// What a routine can yield. Yielding null waits one frame; an <see cref="AsyncOperation"/> waits for
/// its completion; a <see cref="Routine"/> waits for it to finish; an iterator runs as a nested routine.
/// </summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    public static WaitFrames Frames(int frames) => new(frames);

    /// <summary>Resumes after the frame has been drawn.</summary>
    public static EndOfFrame EndOfFrame => EndOfFrame.Instance;
}

/// <summary>Resumes once this many seconds of scaled time have passed (never while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes in the routine step of the frame this many frames later.</summary>
public sealed class WaitFrames(int frames)
{
    public int Frames { get; } = frames >= 1 ? frames : throw new ArgumentOutOfRangeException(nameof(frames), frames, "wait at least one frame");
}

public sealed class EndOfFrame
{
    public static readonly EndOfFrame Instance = new();

    private EndOfFrame()
    {
    }
}
