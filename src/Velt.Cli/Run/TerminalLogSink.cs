using Velt.Engine;

namespace Velt.Cli.Run;

/// <summary>The log on the terminal: info lines to standard output, warnings (yellow) and errors (red) to standard error, coloured only on a terminal. Counts the errors and keeps the last one for the window.</summary>
internal sealed class TerminalLogSink : ILogSink
{
    private const string Yellow = "\u001b[33m";
    private const string Red = "\u001b[31m";
    private const string Plain = "\u001b[0m";

    private readonly bool m_colour = !Console.IsErrorRedirected;
    private int m_errors;
    private string? m_newError;

    public int Errors => Volatile.Read(ref m_errors);

    /// <summary>The last error logged since the last call, or null when there was none.</summary>
    public string? TakeNewError() => Interlocked.Exchange(ref m_newError, null);

    public void Write(LogLevel level, string text)
    {
        switch (level)
        {
            case LogLevel.Info:
                Console.Out.WriteLine(text);
                break;
            case LogLevel.Warning:
                Console.Error.WriteLine(m_colour ? Yellow + text + Plain : text);
                break;
            default:
                Volatile.Write(ref m_newError, text);
                Interlocked.Increment(ref m_errors);
                Console.Error.WriteLine(m_colour ? Red + text + Plain : text);
                break;
        }
    }
}
