namespace Velt.Engine;

/// <summary>The engine's log: plain lines at three levels, no prefix, no time stamp.</summary>
public static class Log
{
    private static volatile ILogSink s_sink = new ConsoleLogSink();

    public static ILogSink Sink
    {
        get => s_sink;
        set => s_sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Info(string text) => s_sink.Write(LogLevel.Info, text);

    /// <summary>An info line whose text must stay as it is, labelled for readers who see it without its context.</summary>
    public static void Info(string text, string label) => s_sink.Write(LogLevel.Info, text, label);

    public static void Warning(string text) => s_sink.Write(LogLevel.Warning, text);

    public static void Error(string text) => s_sink.Write(LogLevel.Error, text);

    /// <summary>Logs an exception as an error line with its message and stack trace.</summary>
    public static void Exception(Exception exception) => s_sink.Write(LogLevel.Error, exception.ToString());
}
