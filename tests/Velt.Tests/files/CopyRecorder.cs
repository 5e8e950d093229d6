namespace Velt.Tests.Files;

/// <summary>Sets both handlers of a copy task and records what they receive, and on which thread.</summary>
internal sealed class CopyRecorder
{
    private readonly FileCoper m_coper;

    public CopyRecorder(FileCoper coper, bool withProgress = true)
    {
        m_coper = coper;
        if (withProgress)
            coper.OnHandleFileProgressCallback = (sender, curCount, totalCount) =>
                Record(sender, $"progress {curCount}/{totalCount}");
        coper.OnHandleFileFinishCallback = (sender, error) =>
        {
            FinishError = error;
            Record(sender, "finish");
        };
    }

    public List<string> Events { get; } = new();

    public HashSet<int> HandlerThreads { get; } = new();

    public bool AllFromTask { get; private set; } = true;

    public Error? FinishError { get; private set; }

    public bool Finished => Events.Contains("finish");

    /// <summary>Starts the copy on the pool and steps frames until its end event has been handled.</summary>
    public CopyRecorder RunAsync()
    {
        m_coper.AsynHandleFile();
        Frames.RunUntil(() => Finished);
        return this;
    }

    private void Record(FileCoper sender, string text)
    {
        Events.Add(text);
        HandlerThreads.Add(Environment.CurrentManagedThreadId);
        AllFromTask &= ReferenceEquals(sender, m_coper);
    }
}
