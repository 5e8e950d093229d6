namespace Velt.Engine;

/// <summary>Receives every log line. Called from any thread, so sinks must be thread-safe.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);

    /// <summary>
    /// A line whose text stays exactly as the framework words it, with a short label that says what it
    /// is (the text alone, such as a bare path, does not). A sink that shows labels puts it beside the
    /// text; others get the text alone.
    /// </summary>
    void Write(LogLevel level, string text, string label) => Write(level, text);
}
