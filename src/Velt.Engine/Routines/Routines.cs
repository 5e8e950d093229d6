using System.Collections;

namespace Velt.Engine;

/// <summary>The running routines and their two resumption points in the frame. Main thread only.</summary>
internal static class Routines
{
    private static readonly List<Routine> s_routines = new();

    public static Routine Start(Behaviour host, IEnumerator body)
    {
        var routine = new Routine(host, body);
        s_routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public static void StopAll(Behaviour host)
    {
        foreach (var routine in s_routines)
            if (routine.Host == host)
                routine.IsRunning = false;
    }

    /// <summary>Resumes each routine whose wait is over, at most once per frame.</summary>
    public static void ResumeFrame()
    {
        var frame = CurrentFrame;
        for (int i = 0, count = s_routines.Count; i < count; i++)
        {
            var routine = s_routines[i];
            if (routine.IsRunning && routine.LastStepFrame != frame && IsReady(routine, frame))
                Advance(routine);
        }
    }

    /// <summary>Resumes every routine that waited for the end of this frame.</summary>
    public static void ResumeEndOfFrame()
    {
        for (int i = 0, count = s_routines.Count; i < count; i++)
        {
            var routine = s_routines[i];
            if (routine.IsRunning && routine.Waiting is EndOfFrame)
                Advance(routine);
        }
    }

    public static void RemoveFinished()
    {
        for (var i = s_routines.Count - 1; i >= 0; i--)
            if (!s_routines[i].IsRunning)
                s_routines.RemoveAt(i);
    }

    public static void Clear() => s_routines.Clear();

    private static bool IsReady(Routine routine, int frame) => routine.Waiting switch
    {
        null or WaitFrames => frame >= routine.ResumeFrame,
        WaitSeconds => Clock.Time >= routine.ResumeTime,
        AsyncOperation operation => operation.IsDone,
        Routine other => !other.IsRunning,
        _ => false,
    };

    /// <summary>
    /// The frame a routine step belongs to. Between frames that is the frame just ended, so a routine
    /// started or stepped there resumes in the very next frame, as one stepped at its end would.
    /// </summary>
    private static int CurrentFrame => EngineLoop.StepFrame;

    private static void Advance(Routine routine)
    {
        var frame = CurrentFrame;
        routine.LastStepFrame = frame;
        while (routine.IsRunning)
        {
            var body = routine.Frames.Peek();
            bool moved;
            try
            {
                moved = body.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                routine.IsRunning = false;
                return;
            }
            if (!moved)
            {
                routine.Frames.Pop();
                if (routine.Frames.Count == 0)
                    routine.IsRunning = false;
                continue;
            }
            var yielded = body.Current;
            if (yielded is IEnumerator nested)
            {
                routine.Frames.Push(nested);
                continue;
            }
            routine.Waiting = yielded;
            switch (yielded)
            {
                case null:
                    routine.ResumeFrame = frame + 1;
                    break;
                case WaitFrames wait:
                    routine.ResumeFrame = frame + wait.Frames;
                    break;
                case WaitSeconds wait:
                    routine.ResumeTime = Clock.Time + wait.Seconds;
                    break;
                case EndOfFrame or AsyncOperation or Routine:
                    break;
                default:
                    Log.Error($"a routine of {routine.Host} yielded {yielded.GetType().Name}, which is not something it can wait for; it stops");
                    routine.IsRunning = false;
                    break;
            }
            return;
        }
    }
}
