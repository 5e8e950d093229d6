using Velt.Engine;

namespace Velt.Bench;

/// <summary>Drops log lines, so measured code does not pay for console output.</summary>
internal sealed class SilentLog : ILogSink
{
    public void Write(LogLevel level, string text)
    {
    }
}
