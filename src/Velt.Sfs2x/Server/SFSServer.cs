using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Protocol;

namespace Velt.Sfs2x.Server;

/// <summary>
/// A game server on 127.0.0.1 for development and tests, speaking the protocol with the library's own
/// codec over TCP and WebSocket. Connections read on their own tasks; everything they bring, and every
/// call into the <see cref="IServerHandlers"/>, runs on one server thread, so the conversation and the
/// game's handlers need no locks. Faults of one connection close that connection only.
/// </summary>
public sealed partial class SFSServer : IDisposable
{
    private readonly BlockingCollection<Action> m_work = new();
    private readonly IServerHandlers m_handlers;
    private readonly Action<string> m_log;
    private readonly Thread m_thread;
    private readonly ConcurrentDictionary<ServerConnection, Task> m_connections = new();
    private TcpListener? m_listener;
    private int m_nextConnectionId;
    private int m_disposed;

    public SFSServer(ServerOptions options, IServerHandlers handlers, Action<string> log)
    {
        Options = options;
        m_handlers = handlers;
        m_log = log;
        m_thread = new Thread(Run) { IsBackground = true, Name = "game server" };
    }

    public ServerOptions Options { get; }

    /// <summary>Starts the server thread and the handlers on it; a handler that fails to start is thrown here.</summary>
    public void Start()
    {
        var started = new TaskCompletionSource();
        m_work.Add(() =>
        {
            try
            {
                m_handlers.Start(this);
                started.SetResult();
            }
            catch (Exception e)
            {
                started.SetException(e);
                m_work.CompleteAdding();
            }
        });
        m_thread.Start();
        started.Task.GetAwaiter().GetResult();
    }

    /// <summary>Listens for TCP clients on 127.0.0.1; port 0 lets the system pick. Returns the address listened on.</summary>
    public IPEndPoint ListenTcp(int port)
    {
        m_listener = new TcpListener(IPAddress.Loopback, port);
        m_listener.Start(backlog: 1024);
        _ = AcceptAsync(m_listener);
        return (IPEndPoint)m_listener.LocalEndpoint;
    }

    /// <summary>Serves a client on an accepted WebSocket until it goes; the caller's request ends when this does.</summary>
    public Task ServeWebSocketAsync(WebSocket socket) =>
        Serve(new WebSocketConnection(this, Interlocked.Increment(ref m_nextConnectionId), socket));

    /// <summary>
    /// Sends an extension response the user did not ask for. A session whose client is away keeps it
    /// until the client comes back. Server thread only; false once the session has ended.
    /// </summary>
    public bool Push(ServerUser user, string command, SFSObject parameters)
    {
        if (!user.IsLoggedIn)
            return false;
        var message = ExtensionResponse(command, parameters);
        if (user.Connection != null)
            return user.Connection.Send(message);
        if (!user.Hold(message, Options.HeldMessageLimit))
            Log($"{user} is away and holds more than {Options.HeldMessageLimit} messages: the oldest was dropped");
        return true;
    }

    /// <summary>Closes every connection and stops the server thread; the handlers stop last. A second call does nothing.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) == 1)
            return;
        m_listener?.Stop();
        foreach (var connection in m_connections.Keys)
            connection.Abort();
        Task.WaitAll(m_connections.Values.ToArray(), TimeSpan.FromSeconds(5));
        if (!m_work.IsAddingCompleted)
            m_work.Add(() => m_handlers.Stop());
        m_work.CompleteAdding();
        if (m_thread.IsAlive && Thread.CurrentThread != m_thread)
            m_thread.Join();
    }

    /// <summary>Runs <paramref name="job"/> on the server thread; dropped once the server stops.</summary>
    internal void Post(Action job)
    {
        try
        {
            m_work.Add(job);
        }
        catch (InvalidOperationException)
        {
            // Stopped: nobody is left to answer.
        }
    }

    internal void Log(string text) => m_log(text);

    private async Task AcceptAsync(TcpListener listener)
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            socket.NoDelay = true;
            _ = Serve(new TcpConnection(this, Interlocked.Increment(ref m_nextConnectionId), socket));
        }
    }

    private async Task Serve(ServerConnection connection)
    {
        var running = connection.RunAsync();
        m_connections[connection] = running;
        await running;
        m_connections.TryRemove(connection, out _);
    }

    private void Run()
    {
        DateTime? due = null;
        while (!m_work.IsCompleted)
        {
            if (m_work.TryTake(out var job, Wait(due)))
                RunJob(job);
            var now = DateTime.UtcNow;
            EndExpiredSessions(now);
            RunJob(() => due = m_handlers.RunDue(now));
        }
    }

    private int Wait(DateTime? due)
    {
        var next = NextExpiry();
        if (due != null && (next == null || due < next))
            next = due;
        if (next == null)
            return Timeout.Infinite;
        return (int)Math.Clamp(Math.Ceiling((next.Value - DateTime.UtcNow).TotalMilliseconds), 0, int.MaxValue);
    }

    private void RunJob(Action job)
    {
        try
        {
            job();
        }
        catch (Exception e)
        {
            Log($"internal error: {e}");
        }
    }
}
