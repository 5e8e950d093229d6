using System.Collections.Concurrent;
using System.Diagnostics;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Server;

namespace Velt.Sfs2x.Tests.Support;

/// <summary>
/// An <see cref="SFSServer"/> on a free port with handlers written for tests: "echo" answers its
/// parameters, "later" answers nothing and pushes "pushed" when the test calls <see cref="PushToAll"/>,
/// "bad" answers what the wire cannot carry; a login parameter "refuse" is refused by the game. The
/// log is kept, and the users who left.
/// </summary>
internal sealed class TestServer : IDisposable
{
    public const string Zone = "TestZone";

    private readonly SFSServer m_server;
    private readonly ConcurrentQueue<string> m_log = new();

    public TestServer(ServerOptions? options = null)
    {
        var handlers = new Handlers(this);
        m_server = new SFSServer(options ?? new ServerOptions { Zone = Zone, Users = new Dictionary<string, string> { ["alice"] = "secret", ["bob"] = "" } },
            handlers, m_log.Enqueue);
        m_server.Start();
        Port = m_server.ListenTcp(0).Port;
    }

    public int Port { get; }

    public BlockingCollection<string> Left { get; } = new();

    public IReadOnlyCollection<string> Log => m_log;

    /// <summary>Pushes to every session, on the server thread; returns how many took it.</summary>
    public int PushToAll(SFSObject parameters)
    {
        var done = new TaskCompletionSource<int>();
        m_server.Post(() => done.SetResult(m_server.Users.Count(user => m_server.Push(user, "pushed", parameters))));
        return done.Task.Result;
    }

    /// <summary>Waits until a log line containing <paramref name="text"/> is written.</summary>
    public string WaitForLog(string text)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (m_log.FirstOrDefault(line => line.Contains(text, StringComparison.Ordinal)) is { } line)
                return line;
            Thread.Sleep(5);
        }
        throw new TimeoutException($"No log line with '{text}'; the log:\n{string.Join("\n", m_log)}");
    }

    public void Dispose() => m_server.Dispose();

    private sealed class Handlers(TestServer owner) : IServerHandlers
    {
        public void Start(SFSServer server)
        {
        }

        public SFSObject Login(ServerUser user, SFSObject parameters) =>
            parameters.ContainsKey("refuse") ? throw new LoginRefusedException("not today") : new SFSObject().PutUtfString("hello", user.Name);

        public SFSObject? Request(ServerUser user, string command, SFSObject parameters) => command switch
        {
            "echo" => parameters,
            "later" => null,
            "bad" => new SFSObject().PutUtfString(new string('k', 300), "key too long"),
            _ => SFSServer.ErrorParams($"no handler for '{command}'"),
        };

        public void Leave(ServerUser user) => owner.Left.Add(user.Name);

        public DateTime? RunDue(DateTime now) => null;

        public void Stop()
        {
        }
    }
}
