/*
 * Checks what the client reports when its connection breaks while the server grants a reconnection
 * window. Each test logs in through LoggedIn, breaks the connection in its own way and then reads
 * the events in order. The server's queue of received messages shows what the client sent to
 * resume. Only a resumed session goes on; a refusal, an outage past the window or a kick ends in
 * ConnectionLost with a reason.
 */
using Velt.Sfs2x.Client;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Tests.Support;

namespace Velt.Sfs2x.Tests;

public sealed class ReconnectionTests
{
    /// <summary>
    /// Waits for each event before the next step, then takes the two messages received so far.
    /// Without those takes, a test's next Take would return the first handshake and not the one
    /// sent after the drop.
    /// </summary>
    private static (SFSClient Client, EventLog Log) LoggedIn(LoopbackServer server)
    {
        var client = new SFSClient();
        var log = new EventLog(client);
        server.Connect(client);
        log.Next(SFSEvent.Connection);
        client.Login(server.User, server.Password, LoopbackServer.Zone);
        log.Next(SFSEvent.Login);
        server.Received.Take();
        server.Received.Take();
        return (client, log);
    }

    [Theory]
    [InlineData(LoopbackTransport.Tcp)]
    [InlineData(LoopbackTransport.WebSocket)]
    public void ADroppedSocketResumesTheSessionWithItsToken(LoopbackTransport transport)
    {
        using var server = new LoopbackServer(transport: transport) { ReconnectionSeconds = 5 };
        var (client, log) = LoggedIn(server);
        server.Drop();
        log.Next(SFSEvent.ConnectionRetry);
        log.Next(SFSEvent.ConnectionResume);
        var handshake = server.Received.Take();
        // The resuming handshake carries the session token under "rt", which ties the new socket
        // to the old session.
        Assert.Equal(server.Token, handshake.Params.GetUtfString("rt"));
        client.SendExtensionRequest("echo", new SFSObject().PutInt("v", 1));
        Assert.Equal("echo", log.Next(SFSEvent.ExtensionResponse).Params["cmd"]);
        // The whole list is compared, so a second Connection or Login event, or a loss reported
        // during the resume, fails the test.
        Assert.Equal(
            [SFSEvent.Connection, SFSEvent.Login, SFSEvent.ConnectionRetry, SFSEvent.ConnectionResume, SFSEvent.ExtensionResponse],
            log.Events.Select(e => e.Type));

        client.Disconnect();
        Assert.Equal("manual", log.Next(SFSEvent.ConnectionLost).Params["reason"]);
        // The queue keeps arrival order, so the echo request comes out before the disconnection
        // notice.
        Assert.Equal(SystemAction.CallExtension, server.Received.Take().Action);
        Assert.Equal(SystemAction.ManualDisconnection, server.Received.Take().Action);
    }

    [Fact]
    public void ARefusedResumeIsAnUnknownLoss()
    {
        using var server = new LoopbackServer { ReconnectionSeconds = 5, RefuseResume = true };
        var (_, log) = LoggedIn(server);
        server.Drop();
        log.Next(SFSEvent.ConnectionRetry);
        Assert.Equal("unknown", log.Next(SFSEvent.ConnectionLost).Params["reason"]);
        Assert.DoesNotContain(log.Events, e => e.Type == SFSEvent.ConnectionResume);
    }

    [Fact]
    public void AnOutageLongerThanTheWindowIsAnUnknownLossAfterOneRetryEvent()
    {
        var server = new LoopbackServer { ReconnectionSeconds = 1 };
        var (_, log) = LoggedIn(server);
        // Disposing the server is the outage itself: nothing listens any more, so the one-second
        // window must run out.
        server.Dispose();
        log.Next(SFSEvent.ConnectionRetry);
        Assert.Equal("unknown", log.Next(SFSEvent.ConnectionLost).Params["reason"]);
        Assert.Single(log.Events, e => e.Type == SFSEvent.ConnectionRetry);
    }

    [Fact]
    public void AServerNoticeEndsTheSessionEvenWithAWindow()
    {
        using var server = new LoopbackServer { ReconnectionSeconds = 5 };
        var (_, log) = LoggedIn(server);
        // The kick arrives as a message before the loss, so the client must not try to resume
        // although five seconds are granted.
        server.Kick(1);
        Assert.Equal("kick", log.Next(SFSEvent.ConnectionLost).Params["reason"]);
        Assert.DoesNotContain(log.Events, e => e.Type == SFSEvent.ConnectionRetry);
    }
}
