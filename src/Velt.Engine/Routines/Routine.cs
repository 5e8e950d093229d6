using System.Collections;

namespace Velt.Engine;

/// <summary>A resumable iterator hosted by a behaviour. What it yields says when it resumes (see <see cref="Wait"/>).</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal Routine(Behaviour host, IEnumerator body)
    {
        Host = host;
        Frames.Push(body);
    }

    public Behaviour Host { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>What the routine waits for now: null for the next frame, or the last thing it yielded.</summary>
    internal object? Waiting { get; set; }

    internal int ResumeFrame { get; set; }

    internal float ResumeTime { get; set; }

    internal int LastStepFrame { get; set; } = -1;

    /// <summary>Stops the routine; it never resumes again.</summary>
    public void Stop() => IsRunning = false;
}
