using System.Diagnostics;
using Velt.Sfs2x.Client;

namespace Velt.Sfs2x.Tests.Support;

/// <summary>Listens to every event type of a client and pumps it, as a game's frame would, until an expected event arrives.</summary>
internal sealed class EventLog
{
    private static readonly string[] s_types =
    [
        SFSEvent.Connection, SFSEvent.ConnectionLost, SFSEvent.ConnectionRetry, SFSEvent.ConnectionResume, SFSEvent.Login, SFSEvent.LoginError, SFSEvent.Logout,
        SFSEvent.ExtensionResponse, SFSEvent.PublicMessage, SFSEvent.PingPong, SFSEvent.SocketError,
    ];

    private readonly SFSClient m_client;
    private readonly int m_mainThread = Environment.CurrentManagedThreadId;

    public EventLog(SFSClient client)
    {
        m_client = client;
        foreach (var type in s_types)
            client.AddEventListener(type, e =>
            {
                Assert.Equal(m_mainThread, Environment.CurrentManagedThreadId);
                Events.Add(e);
            });
    }

    public List<SFSEvent> Events { get; } = new();

    /// <summary>Pumps until an event of the type arrives after the ones already taken, and returns it.</summary>
    public SFSEvent Next(string type)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            m_client.ProcessEvents();
            var index = Events.FindIndex(m_taken, e => e.Type == type);
            if (index >= 0)
            {
                m_taken = index + 1;
                return Events[index];
            }
            Thread.Sleep(5);
        }
        throw new TimeoutException($"No {type} event; got: {string.Join(", ", Events.Select(e => e.Type))}");
    }

    private int m_taken;
}
