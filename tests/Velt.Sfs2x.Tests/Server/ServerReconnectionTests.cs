/*
 * Drops logged-in connections in several ways and checks whether the server holds the session,
 * resumes it or ends it. RawClient drives the bare protocol, while one test runs the library's own
 * client through CuttingProxy. The server's Left collection shows when a user is really gone: it
 * stays empty while a session is held or resumed, and yields the name once the session has ended.
 */
using Velt.Sfs2x.Client;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Server;
using Velt.Sfs2x.Tests.Support;

namespace Velt.Sfs2x.Tests.Server;

/// <summary>Sessions whose connection drops: held for the window, resumed by token with what was pushed meanwhile, or ended.</summary>
public sealed class ServerReconnectionTests
{
    /// <summary>
    /// The window is the only setting that varies: 10 s leaves time to come back, 1 s runs out
    /// within the test, and 0 holds nothing.
    /// </summary>
    private static ServerOptions Options(short seconds) => new()
    {
        Zone = TestServer.Zone,
        Users = new Dictionary<string, string> { ["alice"] = "secret" },
        ReconnectionSeconds = seconds,
    };

    /// <summary>
    /// Each read starts a new 10 s limit, so a Take that gets nothing throws instead of hanging the
    /// test run.
    /// </summary>
    private static CancellationToken Soon => new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token;

    [Fact]
    public void ADroppedSessionResumesWithWhatWasPushedWhileAway()
    {
        using var server = new TestServer(Options(10));
        var client = new RawClient(server.Port);
        Assert.Equal(10, client.LogIn(TestServer.Zone, "alice", "secret").GetShort("rs"));
        var token = client.Token!;
        client.Vanish();
        // The pushes must wait until the server has noticed the reset; before that they could go
        // to the dead connection instead of the held session.
        server.WaitForLog("user 1 'alice' is held for 10 s");
        // The count of 1 shows that a held session still counts as a receiver though it has no
        // connection.
        Assert.Equal(1, server.PushToAll(new SFSObject().PutInt("n", 1)));
        Assert.Equal(1, server.PushToAll(new SFSObject().PutInt("n", 2)));

        using var back = new RawClient(server.Port);
        Assert.Equal(token, back.Handshake(resume: token).Params.GetUtfString("tk"));
        // Expect takes the very next message, so these two lines also prove that the pushes come
        // in their order, with nothing between them and the handshake's answer.
        Assert.Equal(1, back.Expect(1, SystemAction.CallExtension).Params.GetSFSObject("p").GetInt("n"));
        Assert.Equal(2, back.Expect(1, SystemAction.CallExtension).Params.GetSFSObject("p").GetInt("n"));
        // Still logged in: no new login is needed.
        Assert.Equal(7, back.Request("echo", new SFSObject().PutInt("v", 7)).GetInt("v"));
        Assert.Empty(server.Left);
    }

    [Fact]
    public void TheLibrarysClientRetriesAndResumesAfterTheNetworkIsCut()
    {
        using var server = new TestServer(Options(10));
        using var proxy = new CuttingProxy(server.Port);
        var client = new SFSClient();
        var events = new EventLog(client);
        client.Connect("127.0.0.1", proxy.Port);
        events.Next(SFSEvent.Connection);
        client.Login("alice", "secret", TestServer.Zone);
        events.Next(SFSEvent.Login);

        // The relay keeps listening after the cut, so the client's retry reaches the same server
        // through the same port.
        proxy.Cut();
        events.Next(SFSEvent.ConnectionRetry);
        events.Next(SFSEvent.ConnectionResume);
        client.SendExtensionRequest("echo", new SFSObject().PutInt("v", 3));
        Assert.Equal("{(int) v: 3;}", events.Next(SFSEvent.ExtensionResponse).Params["params"]!.ToString());
        Assert.Empty(server.Left);
        client.Disconnect();
        // The name arrives only now, after a deliberate disconnect; the cut itself left the
        // collection empty.
        Assert.Equal("alice", server.Left.Take(Soon));
    }

    [Fact]
    public void TheSessionEndsWhenTheWindowRunsOutAndCannotBeResumedThen()
    {
        using var server = new TestServer(Options(1));
        var client = new RawClient(server.Port);
        client.LogIn(TestServer.Zone, "alice", "secret");
        client.Vanish();
        Assert.Equal("alice", server.Left.Take(Soon));
        server.WaitForLog("did not come back within 1 s");
        using var late = new RawClient(server.Port);
        // The token is still readable after Vanish, which closes only the socket. The answer is
        // not checked here, only that the connection is closed after it.
        late.Handshake(resume: client.Token);
        Assert.Null(late.Read());
    }

    [Fact]
    public void AnUnknownTokenIsAReconnectionFailure()
    {
        using var server = new TestServer(Options(10));
        using var client = new RawClient(server.Port);
        // Handshake returns whatever message comes first, so a failure can be inspected here
        // instead of throwing.
        var answer = client.Handshake(resume: "0123456789abcdef0123456789abcdef");
        Assert.Equal((0, SystemAction.ReconnectionFailure), (answer.Controller, answer.Action));
        Assert.Null(client.Read());
    }

    [Theory]
    [InlineData("manual disconnection", (short)10)]
    [InlineData("no window", (short)0)]
    public void ASessionIsNotHeld(string why, short seconds)
    {
        using var server = new TestServer(Options(seconds));
        var client = new RawClient(server.Port);
        client.LogIn(TestServer.Zone, "alice", "secret");
        // With a 10 s window a plain close would be held, so the client announces its leaving
        // first; with a window of 0 the close alone must be enough.
        if (seconds > 0)
            client.Send(0, SystemAction.ManualDisconnection, new SFSObject());
        client.Dispose();
        Assert.True(server.Left.TryTake(out var left, TimeSpan.FromSeconds(10)), why);
        Assert.Equal("alice", left);
    }
}
