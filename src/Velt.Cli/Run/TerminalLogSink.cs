using Velt.Cli.Terminal;
using Velt.Engine;

namespace Velt.Cli.Run;

/// <summary>
/// The log on the terminal: info lines to standard output, warnings (yellow) and errors (red) to
/// standard error, coloured only on a terminal; a labelled line shows its label in front of its
/// unchanged text. Counts the errors and keeps the last one for the window.
/// </summary>
internal sealed class TerminalLogSink : ILogSink
{
    private int m_errors;
    private string? m_newError;

    public int Errors => Volatile.Read(ref m_errors);

    /// <summary>The last error logged since the last call, or null when there was none.</summary>
    public string? TakeNewError() => Interlocked.Exchange(ref m_newError, null);

    public void Write(LogLevel level, string text, string label) => Write(level, $"{label}: {text}");

    public void Write(LogLevel level, string text)
    {
        switch (level)
        {
            case LogLevel.Info:
                StandardStreams.Out.WriteLine(text);
                break;
            case LogLevel.Warning:
                StandardStreams.Error.WriteWarning(text);
                break;
            default:
                Volatile.Write(ref m_newError, text);
                Interlocked.Increment(ref m_errors);
                StandardStreams.Error.WriteError(text);
                break;
        }
    }
}
