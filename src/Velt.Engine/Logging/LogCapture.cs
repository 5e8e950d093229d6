/*
 * Begin installs a new capture as Log.Sink, and Log's calls then reach Write until the sink
 * changes. Lines may arrive from any thread, so one lock guards the list. Entries and Lines return
 * array copies, which later writes leave unchanged.
 */
namespace Velt.Engine;

/// <summary>
/// Collects log lines while it is installed as the sink, and puts the previous sink back when disposed.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly object m_lock = new();
    private readonly List<(LogLevel Level, string Text)> m_entries = new();
    private readonly ILogSink m_previous;

    private LogCapture(ILogSink previous) => m_previous = previous;

    public static LogCapture Begin()
    {
        var capture = new LogCapture(Log.Sink);
        Log.Sink = capture;
        return capture;
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Entries
    {
        get { lock (m_lock) return m_entries.ToArray(); }
    }

    public IReadOnlyList<string> Lines(LogLevel level)
    {
        lock (m_lock) return m_entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();
    }

    public void Write(LogLevel level, string text)
    {
        lock (m_lock) m_entries.Add((level, text));
    }

    public void Dispose()
    {
        // Restores only while this capture is still the sink, so one installed later stays in
        // place.
        if (ReferenceEquals(Log.Sink, this))
            Log.Sink = m_previous;
    }
}
