/*
 * Severity of a log line; ConsoleLogSink sends all but Info to standard error.
 */
namespace Velt.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
