namespace Velt;

/// <summary>Progress or end of a <see cref="FileCoper"/> run, carried from its pool thread to the main thread.</summary>
public sealed class FileCoperEvent : RunloopObserver
{
    public const int FileHandleProgress = 1;
    public const int FileHandleFinish = 2;

    public FileCoper? HandleFile { get; set; }

    public Error? Error { get; set; }

    public int CurCount { get; set; }

    public int TotalCount { get; set; }

    public int EventType { get; set; }

    public override void Operate() => HandleFile?.Operate(this);

    public override void Reset()
    {
        HandleFile = null;
        Error = null;
        CurCount = 0;
        TotalCount = 0;
        EventType = 0;
    }
}
