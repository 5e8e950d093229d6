/*
 * Drives the library's server over real sockets, from login to logout, and checks each refusal on
 * the way. Tests that follow the client's events use the shared SFSClient and wait on its
 * EventLog; tests that need the raw answers or two sessions at once open RawClient connections.
 * Waiting for one event before the next request keeps the steps in order across threads.
 * Server-side effects are read from the Left queue, the log and the count returned by PushToAll.
 */
using Velt.Sfs2x.Client;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Server;
using Velt.Sfs2x.Tests.Support;

namespace Velt.Sfs2x.Tests.Server;

/// <summary>The library's client against the library's server over TCP: the whole conversation, and each way a login is refused.</summary>
public sealed class ServerConversationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own server,
    /// client and event log, and no login carries over.
    /// </summary>
    private readonly TestServer m_server = new();
    private readonly SFSClient m_client = new();
    private readonly EventLog m_events;

    /// <summary>
    /// The log is attached before any connection is made, so the first event cannot be missed.
    /// </summary>
    public ServerConversationTests() => m_events = new EventLog(m_client);

    public void Dispose()
    {
        // This also runs after tests that only used raw clients, so Disconnect must accept a
        // client that never connected.
        m_client.Disconnect();
        m_server.Dispose();
    }

    /// <summary>
    /// Returns only once the Connection event reports success; a login sent earlier would have no
    /// connection to travel on.
    /// </summary>
    private void Connect()
    {
        m_client.Connect("127.0.0.1", m_server.Port);
        Assert.Equal(true, m_events.Next(SFSEvent.Connection).Params["success"]);
    }

    [Fact]
    public void LogsInAnswersPushesPingsAndLogsOut()
    {
        Connect();
        m_client.Login("alice", "secret", TestServer.Zone);
        var login = m_events.Next(SFSEvent.Login);
        Assert.Equal("alice", ((SFSUser)login.Params["user"]!).Name);
        Assert.Equal("{(utf_string) hello: alice;}", login.Params["data"]!.ToString());

        var big = new SFSObject().PutInt("v", 42).PutText("t", new string('x', 5000));
        m_client.SendExtensionRequest("echo", big);
        m_client.SendExtensionRequest("later");
        m_client.SendExtensionRequest("echo", new SFSObject().PutInt("n", 2));
        var echoed = m_events.Next(SFSEvent.ExtensionResponse);
        Assert.Equal(big.ToString(), echoed.Params["params"]!.ToString());
        // "later" answers nothing: the next answer is the second echo.
        Assert.Equal("{(int) n: 2;}", m_events.Next(SFSEvent.ExtensionResponse).Params["params"]!.ToString());

        // PushToAll returns how many users it reached: 1 here, and 0 after the logout below.
        Assert.Equal(1, m_server.PushToAll(new SFSObject().PutLong("at", 1L << 40)));
        var pushed = m_events.Next(SFSEvent.ExtensionResponse);
        Assert.Equal(("pushed", "{(long) at: 1099511627776;}"), (pushed.Params["cmd"], pushed.Params["params"]!.ToString()));

        // An unknown command is still answered, with the error text in the parameters of an
        // ordinary extension response.
        m_client.SendExtensionRequest("nothing-here");
        Assert.Contains("no handler for 'nothing-here'", m_events.Next(SFSEvent.ExtensionResponse).Params["params"]!.ToString());

        m_client.Ping();
        m_events.Next(SFSEvent.PingPong);
        m_client.Logout();
        Assert.Equal(TestServer.Zone, m_events.Next(SFSEvent.Logout).Params["zone"]);
        // The token limits the wait to five seconds, so a missing departure fails the test instead
        // of blocking it.
        Assert.Equal("alice", m_server.Left.Take(new CancellationTokenSource(5000).Token));
        Assert.Equal(0, m_server.PushToAll(new SFSObject()));
    }

    /// <summary>
    /// The codes separate the causes: 1 for the zone, 2 for the name, 3 for the password. Bob's
    /// password is empty, so the last case shows that an empty one is compared like any other and
    /// does not let everything through.
    /// </summary>
    public static TheoryData<string, string, string, string, short, string> Refusals => new()
    {
        { "wrong zone", "alice", "secret", "Elsewhere", 1, "The requested Zone Elsewhere does not exist" },
        { "unknown user", "mallory", "x", TestServer.Zone, 2, "User name mallory is not recognized" },
        { "wrong password", "alice", "guess", TestServer.Zone, 3, "Wrong password for user alice" },
        { "password for an empty one", "bob", "x", TestServer.Zone, 3, "Wrong password for user bob" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusesALogin(string why, string name, string password, string zone, short code, string text)
    {
        Connect();
        m_client.Login(name, password, zone);
        var error = m_events.Next(SFSEvent.LoginError);
        // Unboxing needs the exact type, so an error code stored as an int would throw here
        // instead of comparing equal.
        Assert.True((code, text) == ((short)error.Params["errorCode"]!, (string)error.Params["errorMessage"]!), why);
        // The attempted password must not reach the log. For the cases whose password is "x", any
        // log line with that letter fails, which also restricts the wording of the server's
        // messages.
        Assert.DoesNotContain(m_server.Log, line => line.Contains(password, StringComparison.Ordinal));
        // The connection stays usable: the right login still works on it.
        m_client.Login("alice", "secret", TestServer.Zone);
        m_events.Next(SFSEvent.Login);
    }

    [Fact]
    public void TheGameRefusesWithItsOwnTextAndASecondLoginIsRefused()
    {
        Connect();
        m_client.Login("bob", "", TestServer.Zone, new SFSObject().PutBool("refuse", true));
        // The game's refusal must leave the connection logged out, because the same user logs in
        // on it next. Only the third login meets an existing session, and its message names bob,
        // not the alice being tried.
        Assert.Equal("not today", m_events.Next(SFSEvent.LoginError).Params["errorMessage"]);
        m_client.Login("bob", "", TestServer.Zone);
        m_events.Next(SFSEvent.Login);
        m_client.Login("alice", "secret", TestServer.Zone);
        Assert.Equal("User bob is already logged in Zone TestZone", m_events.Next(SFSEvent.LoginError).Params["errorMessage"]);
    }

    [Fact]
    public void AnyUserLetsGuestsInAndNamedUsersStillNeedTheirPassword()
    {
        // The options list alice although any user may enter: an empty name becomes a numbered
        // guest whatever the password, while a listed name still gets code 3 for a wrong one.
        using var open = new TestServer(new ServerOptions { Zone = "Open", AnyUser = true, Users = new Dictionary<string, string> { ["alice"] = "secret" } });
        using var guest = new RawClient(open.Port);
        var answer = guest.LogIn("Open", "", "whatever");
        Assert.Equal(("Guest#1", (short)0), (answer.GetUtfString("un"), answer.GetShort("pi")));
        using var alice = new RawClient(open.Port);
        Assert.Equal(3, alice.LogIn("Open", "alice", "guess").GetShort("ec"));
    }

    [Fact]
    public void ALoginOfTheSameNameEndsTheEarlierSession()
    {
        using var first = new RawClient(m_server.Port);
        first.LogIn(TestServer.Zone, "alice", "secret");
        using var second = new RawClient(m_server.Port);
        Assert.Equal("alice", second.LogIn(TestServer.Zone, "alice", "secret").GetUtfString("un"));
        // The earlier session is first told why it ends, with reason 3 under "dr", and then
        // closed, which Read reports as null. Checking in this order proves that the notice is
        // sent before the socket goes.
        Assert.Equal(3, first.Expect(0, SystemAction.ClientDisconnection).Params.GetByte("dr"));
        Assert.Null(first.Read());
        Assert.Equal("alice", m_server.Left.Take(new CancellationTokenSource(5000).Token));
    }

    [Fact]
    public void AnAnswerTheWireCannotCarryIsAnsweredAsAnError()
    {
        using var client = new RawClient(m_server.Port);
        client.LogIn(TestServer.Zone, "alice", "secret");
        // The encoder refuses the handler's answer, and the client gets an error in its place; 255
        // is the limit named for keys. The echo that follows shows that the connection survives
        // the failed answer.
        Assert.Contains("255", client.Request("bad", new SFSObject()).GetUtfString("error"));
        Assert.Equal(1, client.Request("echo", new SFSObject().PutInt("v", 1)).GetInt("v"));
        m_server.WaitForLog("the answer to 'bad' for user 1 'alice' cannot be sent");
    }

    [Fact]
    public void ARequestBeforeTheLoginIsAnsweredAsAnError()
    {
        using var client = new RawClient(m_server.Port);
        // Only the handshake is done, so the request reaches a session without a user and is
        // answered with an error instead of being dropped.
        client.Handshake();
        Assert.Equal("'echo' came before a login; log in first", client.Request("echo", new SFSObject()).GetUtfString("error"));
    }
}
