/*
 * Wraps the event-driven client so that a test can send a request and block until its answer
 * comes. Listeners append each event to one list, and Next pumps the client and moves a cursor
 * through that list; the other waiting methods are built on it. The constructor returns only once
 * the connection has succeeded.
 */
using System.Diagnostics;
using Velt.Sfs2x.Client;
using Velt.Sfs2x.Data;

namespace Velt.Cli.Tests.Server;

/// <summary>The library's TCP client, pumped as a game's frames would pump it, for tests of the game server.</summary>
internal sealed class GameClient : IDisposable
{
    /// <summary>
    /// Next can find only the types listed here; waiting for another one ends in a timeout.
    /// </summary>
    private static readonly string[] s_types = [SFSEvent.Connection, SFSEvent.ConnectionLost, SFSEvent.Login, SFSEvent.LoginError, SFSEvent.Logout, SFSEvent.ExtensionResponse];

    private readonly SFSClient m_client = new();
    private readonly List<SFSEvent> m_events = new();
    /// <summary>
    /// Index of the first event in m_events that Next has not yet passed.
    /// </summary>
    private int m_taken;

    public GameClient(int port)
    {
        // The listeners go in before Connect so that the connection's own event is recorded.
        foreach (var type in s_types)
            m_client.AddEventListener(type, m_events.Add);
        m_client.Connect("127.0.0.1", port);
        Assert.Equal(true, Next(SFSEvent.Connection).Params["success"]);
    }

    /// <summary>Logs in and returns the login's data; a refusal fails the test.</summary>
    public SFSObject LogIn(string zone, string user = "", string password = "", SFSObject? parameters = null)
    {
        var answer = TryLogIn(zone, user, password, parameters);
        Assert.True(answer.Type == SFSEvent.Login, $"the login was refused: {answer.Params.GetValueOrDefault("errorMessage")}");
        return (SFSObject)answer.Params["data"]!;
    }

    /// <summary>Logs in and returns the login or login error event.</summary>
    public SFSEvent TryLogIn(string zone, string user = "", string password = "", SFSObject? parameters = null)
    {
        m_client.Login(user, password, zone, parameters);
        return Next(SFSEvent.Login, SFSEvent.LoginError);
    }

    /// <summary>
    /// An extension response still unread from earlier would be taken first and fail the command
    /// check, so read expected pushes before the next request.
    /// </summary>
    public SFSObject Request(string command, SFSObject? parameters = null)
    {
        Send(command, parameters);
        return Response(command);
    }

    public void Send(string command, SFSObject? parameters = null) => m_client.SendExtensionRequest(command, parameters);

    /// <summary>The parameters of the next extension response, which must be for <paramref name="command"/>.</summary>
    public SFSObject Response(string command)
    {
        var response = Next(SFSEvent.ExtensionResponse);
        Assert.Equal(command, response.Params["cmd"]);
        return (SFSObject)response.Params["params"]!;
    }

    public void Logout()
    {
        m_client.Logout();
        Next(SFSEvent.Logout);
    }

    /// <summary>
    /// Events before the match are passed over for good: with m_taken at 1 and a match at index 3,
    /// index 2 is skipped and m_taken becomes 4.
    /// </summary>
    public SFSEvent Next(params string[] types)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Only this loop pumps the client, so nothing is processed between calls to Next.
            m_client.ProcessEvents();
            var index = m_events.FindIndex(m_taken, e => types.Contains(e.Type));
            if (index >= 0)
            {
                m_taken = index + 1;
                return m_events[index];
            }
            Thread.Sleep(5);
        }
        throw new TimeoutException($"No {string.Join(" or ", types)} event; got: {string.Join(", ", m_events.Select(e => e.Type))}");
    }

    public void Dispose() => m_client.Disconnect();
}
