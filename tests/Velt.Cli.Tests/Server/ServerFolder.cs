/*
 * Gives a server test its own folder under the temp path and runs a game server on it inside the
 * test process. A test writes scripts and settings, calls Start, then reads Port and waits on the
 * log. The server writes to a LineWriter, whose queue of finished lines both Log and WaitForLog
 * read.
 */
using System.Collections.Concurrent;
using Velt.Cli.Serve.Game;

namespace Velt.Cli.Tests.Server;

/// <summary>A game folder in a temporary directory with server scripts and settings, and its game server started in this process.</summary>
internal sealed class ServerFolder : IDisposable
{
    private readonly LineWriter m_log = new();
    private Serve.Game.GameServer? m_server;

    public string Game { get; } = Path.Combine(Path.GetTempPath(), "velt-game-server-" + Guid.NewGuid().ToString("N"));

    public void Write(string relative, string text)
    {
        var path = Path.Combine(Game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public Serve.Game.GameServer Start()
    {
        m_server = Serve.Game.GameServer.Start(Game, 0, m_log);
        return m_server;
    }

    /// <summary>
    /// Needs Start first: until then m_server is null and this throws.
    /// </summary>
    public int Port => m_server!.Endpoint.Port;

    public IReadOnlyCollection<string> Log => m_log.Lines;

    public string WaitForLog(string text)
    {
        // Polls from the first line each time, so a line logged before the call counts too, and a
        // repeated call with the same text returns the same line.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (m_log.Lines.FirstOrDefault(line => line.Contains(text, StringComparison.Ordinal)) is { } line)
                return line;
            Thread.Sleep(5);
        }
        throw new TimeoutException($"No log line with '{text}'; the log:\n{string.Join("\n", m_log.Lines)}");
    }

    public void Dispose()
    {
        // The server stops before the folder it runs on is deleted.
        m_server?.Dispose();
        if (Directory.Exists(Game))
            Directory.Delete(Game, recursive: true);
    }

    /// <summary>Keeps each line written, as the command's output would show it.</summary>
    private sealed class LineWriter : TextWriter
    {
        private readonly System.Text.StringBuilder m_line = new();

        public ConcurrentQueue<string> Lines { get; } = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// TextWriter's other Write overloads end up here, so handling single characters is enough
        /// to split the lines.
        /// </summary>
        public override void Write(char value)
        {
            if (value != '\n')
            {
                m_line.Append(value);
                return;
            }
            Lines.Enqueue(m_line.ToString());
            m_line.Clear();
        }
    }
}
