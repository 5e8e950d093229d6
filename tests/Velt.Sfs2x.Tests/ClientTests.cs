/*
 * Runs the client against an in-process LoopbackServer over TCP and WebSocket, from handshake and
 * login to messages, errors and loss of connection. Each test connects, usually through LogIn,
 * then takes the client's events from m_log one at a time; waiting for an event is also what keeps
 * the steps in order. What the client sent is read from the server's Received queue, which starts
 * with the handshake. A test that needs another transport or a room list must call Serve before it
 * connects.
 */
using Velt.Sfs2x.Client;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Protocol;
using Velt.Sfs2x.Tests.Support;

namespace Velt.Sfs2x.Tests;

public sealed class ClientTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Serve replaces it.
    /// </summary>
    private LoopbackServer m_server = new();
    private readonly SFSClient m_client = new();
    private readonly EventLog m_log;

    /// <summary>
    /// The log attaches to the client before any test connects, so the first Connection event is
    /// recorded too.
    /// </summary>
    public ClientTests() => m_log = new EventLog(m_client);

    public void Dispose()
    {
        // Some tests have disconnected already, so this also has to work on a closed client.
        m_client.Disconnect();
        m_server.Dispose();
    }

    /// <summary>
    /// Waits for the connection, then sends the login without waiting for its answer. The caller
    /// takes the Login or LoginError event, which lets the same helper serve refused logins.
    /// </summary>
    private void LogIn(string password = "secret", SFSObject? parameters = null)
    {
        m_server.Connect(m_client);
        var connection = m_log.Next(SFSEvent.Connection);
        // Comparing from the constant true copes with a missing or null value, and the client's
        // own error text becomes the assertion message.
        Assert.True(true.Equals(connection.Params["success"]), connection.Params.GetValueOrDefault("errorMessage") as string);
        m_client.Login("alice", password, LoopbackServer.Zone, parameters);
    }

    private void Serve(LoopbackTransport transport, SFSArray? rooms = null)
    {
        // The server made with the field is closed before its replacement starts. A client already
        // connected would be left on the old one.
        m_server.Dispose();
        m_server = new LoopbackServer(transport: transport) { Rooms = rooms ?? new SFSArray() };
    }

    [Theory]
    [InlineData(LoopbackTransport.Tcp)]
    [InlineData(LoopbackTransport.WebSocket)]
    public void ConnectsLogsInExchangesAndLogsOut(LoopbackTransport transport)
    {
        Serve(transport);
        LogIn(parameters: new SFSObject().PutInt("x", 1));
        var login = m_log.Next(SFSEvent.Login);
        Assert.Equal("user id=7 name=alice", login.Params["user"]!.ToString());
        Assert.Equal("TestZone", login.Params["zone"]);
        Assert.Equal("{(utf_string) hello: w;}", login.Params["data"]!.ToString());

        // Received is read in sending order: the handshake, then the login, then the extension
        // requests.
        var handshake = m_server.Received.Take();
        Assert.Equal((0, 0), (handshake.Controller, handshake.Action));
        Assert.Equal(SFSClient.ApiVersion, handshake.Params.GetUtfString("api"));
        Assert.Equal("Velt", handshake.Params.GetUtfString("cl"));
        var request = m_server.Received.Take().Params;
        // The password does not travel as typed; the server's token goes into the hash, which is
        // sent as 32 lowercase hex digits.
        Assert.Equal(SFSClient.PasswordHash(m_server.Token, "secret"), request.GetUtfString("pw"));
        Assert.Matches("^[0-9a-f]{32}$", request.GetUtfString("pw"));
        Assert.Equal(1, request.GetSFSObject("p").GetInt("x"));

        // The server answers "twice" with two responses and "echo" with one, so three events
        // follow two requests.
        m_client.SendExtensionRequest("twice", new SFSObject().PutInt("v", 42));
        m_client.SendExtensionRequest("echo", new SFSObject().PutText("big", new string('z', 5000)));
        var first = m_log.Next(SFSEvent.ExtensionResponse);
        var second = m_log.Next(SFSEvent.ExtensionResponse);
        var third = m_log.Next(SFSEvent.ExtensionResponse);
        Assert.Equal(["twice", "twice", "echo"], new[] { first, second, third }.Select(e => (string)e.Params["cmd"]!));
        Assert.Equal("{(int) v: 42;}", second.Params["params"]!.ToString());
        Assert.Equal(5000, ((SFSObject)third.Params["params"]!).GetUtfString("big").Length);
        var extension = m_server.Received.Take().Params;
        // A request made without a room carries -1 as its 'r' value.
        Assert.Equal(("twice", -1), (extension.GetUtfString("c"), extension.GetInt("r")));

        m_client.Ping();
        Assert.IsType<int>(m_log.Next(SFSEvent.PingPong).Params["lagValue"]);
        m_client.Logout();
        Assert.Equal("TestZone", m_log.Next(SFSEvent.Logout).Params["zone"]);
        m_client.Disconnect();
        Assert.Equal("manual", m_log.Next(SFSEvent.ConnectionLost).Params["reason"]);
    }

    [Fact]
    public void ARefusedLoginGivesTheFormattedError()
    {
        LogIn(password: "wrong");
        var error = m_log.Next(SFSEvent.LoginError);
        // The code is a boxed short; an int 3 would not equal it.
        Assert.Equal((short)3, error.Params["errorCode"]);
        Assert.Equal("Wrong password for user alice", error.Params["errorMessage"]);
    }

    [Fact]
    public void AnEmptyPasswordAndNoParametersTravelAsTheProtocolSays()
    {
        // Needs a server whose password is empty, so this test uses its own server, client and
        // log.
        using var server = new LoopbackServer(password: "");
        var client = new SFSClient();
        var log = new EventLog(client);
        client.Connect("127.0.0.1", server.Port);
        log.Next(SFSEvent.Connection);
        client.Login("alice", "", LoopbackServer.Zone);
        log.Next(SFSEvent.Login);
        // Drops the handshake so that the next message is the login.
        server.Received.Take();
        var request = server.Received.Take().Params;
        // An empty password is sent as an empty string and not as a hash. Missing parameters leave
        // 'p' out altogether instead of sending an empty object.
        Assert.Equal("", request.GetUtfString("pw"));
        Assert.False(request.ContainsKey("p"));
        client.Disconnect();
    }

    [Fact]
    public void ARefusedHandshakeOrAnUnreachableServerFailsTheConnection()
    {
        using var refusing = new LoopbackServer { RefuseHandshake = true };
        m_client.Connect("127.0.0.1", refusing.Port);
        var refused = m_log.Next(SFSEvent.Connection);
        Assert.Equal(false, refused.Params["success"]);
        Assert.Equal((short)0, refused.Params["errorCode"]);
        Assert.Equal("Client API version is obsolete: 1.8.6; required version: 9.9.9", refused.Params["errorMessage"]);

        // Kept from before the server closes, so the second attempt goes to a port where nothing
        // listens any more. The same client is used again, so a refused handshake must leave it
        // able to connect.
        var closedPort = refusing.Port;
        refusing.Dispose();
        m_client.Connect("127.0.0.1", closedPort);
        var unreachable = m_log.Next(SFSEvent.Connection);
        Assert.Equal(false, unreachable.Params["success"]);
        Assert.Contains($"127.0.0.1:{closedPort}", (string)unreachable.Params["errorMessage"]!);
    }

    [Fact]
    public void SendingWithoutAConnectionIsAnErrorEventNotAnException()
    {
        // No connection has been made yet; the failure has to come as an event, because an
        // exception here would fail the test.
        m_client.SendExtensionRequest("echo");
        Assert.Equal("Not connected: the message was not sent.", m_log.Next(SFSEvent.SocketError).Params["message"]);
        m_client.Connect("127.0.0.1", m_server.Port);
        // Disconnects without waiting for the connection's outcome. The loss is still reported as
        // manual, and the client can connect again.
        m_client.Disconnect();
        Assert.Equal("manual", m_log.Next(SFSEvent.ConnectionLost).Params["reason"]);
        m_client.Connect("127.0.0.1", m_server.Port);
        Assert.Equal(true, m_log.Next(SFSEvent.Connection).Params["success"]);
    }

    /// <summary>
    /// Notice 3 has no reason of its own and falls back to "unknown".
    /// </summary>
    [Theory]
    [InlineData(0, "idle", LoopbackTransport.Tcp)]
    [InlineData(1, "kick", LoopbackTransport.Tcp)]
    [InlineData(2, "ban", LoopbackTransport.Tcp)]
    [InlineData(3, "unknown", LoopbackTransport.Tcp)]
    [InlineData(1, "kick", LoopbackTransport.WebSocket)]
    public void AServerNoticeNamesTheReason(byte notice, string reason, LoopbackTransport transport)
    {
        Serve(transport);
        LogIn();
        m_log.Next(SFSEvent.Login);
        m_server.Kick(notice);
        Assert.Equal(reason, m_log.Next(SFSEvent.ConnectionLost).Params["reason"]);
        // By the time the loss is reported, the client already counts as disconnected.
        Assert.False(m_client.IsConnected);
    }

    [Theory]
    [InlineData(LoopbackTransport.Tcp)]
    [InlineData(LoopbackTransport.WebSocket)]
    public void ACloseWithoutNoticeIsAnUnknownLoss(LoopbackTransport transport)
    {
        Serve(transport);
        LogIn();
        m_log.Next(SFSEvent.Login);
        // The server goes away in the middle of a packet.
        m_server.SendRaw(Vectors.Hex(Vectors.Packets["P7"])[..20]);
        m_server.Drop();
        Assert.Equal("unknown", m_log.Next(SFSEvent.ConnectionLost).Params["reason"]);
    }

    [Theory]
    [InlineData(LoopbackTransport.Tcp)]
    [InlineData(LoopbackTransport.WebSocket)]
    public void ADamagedPacketEndsTheConnectionWithItsReason(LoopbackTransport transport)
    {
        Serve(transport);
        LogIn();
        m_log.Next(SFSEvent.Login);
        // Header 80, length 7, then an object (12) with one entry whose key is "a" (61) and whose
        // type byte is 0x13, which is 19. The fault gives two events: the error with its cause,
        // then the loss.
        m_server.SendRaw(Vectors.Hex("80 00 07 12 00 01 00 01 61 13"));
        Assert.Contains("unknown type byte 19", (string)m_log.Next(SFSEvent.SocketError).Params["message"]!);
        Assert.Equal("unknown", m_log.Next(SFSEvent.ConnectionLost).Params["reason"]);
    }

    [Fact]
    public void PushedResponsesAndSkippedMessagesArriveInOrder()
    {
        var warnings = new List<string>();
        // Warnings come through their own event and not as an SFSEvent, so they are gathered apart
        // from m_log.
        m_client.Warning += warnings.Add;
        LogIn();
        m_log.Next(SFSEvent.Login);
        // Pushed before the message that is waited for, so its warning is in the list once "news"
        // has arrived.
        m_server.Push(new SFSMessage(0, 1003, new SFSObject()));
        m_server.Push(new SFSMessage(1, 13, new SFSObject().PutUtfString("c", "news")));
        var pushed = m_log.Next(SFSEvent.ExtensionResponse);
        Assert.Equal("news", pushed.Params["cmd"]);
        // A response without 'p' gives null parameters, not an empty object.
        Assert.Null(pushed.Params["params"]);
        Assert.Equal(["Skipped a message the client does not handle: controller 0, action 1003."], warnings);
    }

    [Fact]
    public void AMessageOverTheServersLimitIsRefusedUnsent()
    {
        LogIn();
        m_log.Next(SFSEvent.Login);
        // Random bytes hardly compress, so the message stays above 100000 bytes even if deflated;
        // the fixed seed makes each run the same.
        var random = new byte[150_000];
        new Random(1).NextBytes(random);
        m_client.SendExtensionRequest("echo", new SFSObject().PutByteArray("b", random));
        Assert.Contains("the server accepts at most 100000", (string)m_log.Next(SFSEvent.SocketError).Params["message"]!);
        // An answer to this smaller request shows that the refusal left the connection open.
        m_client.SendExtensionRequest("echo", new SFSObject().PutInt("after", 1));
        Assert.Equal("{(int) after: 1;}", m_log.Next(SFSEvent.ExtensionResponse).Params["params"]!.ToString());
    }

    [Fact]
    public void OneWebSocketMessageMayCarrySeveralPackets()
    {
        Serve(LoopbackTransport.WebSocket);
        LogIn();
        m_log.Next(SFSEvent.Login);
        // Both packets share one WebSocket message, so the client must go on reading after the
        // first instead of taking a message for a packet.
        m_server.SendRaw([.. Vectors.Hex(Vectors.Packets["P7"]), .. Vectors.Hex(Vectors.Packets["P8"])]);
        Assert.Equal("{(int) v: 42;}", m_log.Next(SFSEvent.ExtensionResponse).Params["params"]!.ToString());
        Assert.Equal("{(int) v: 42;}", m_log.Next(SFSEvent.ExtensionResponse).Params["params"]!.ToString());
    }

    [Fact]
    public void PublicMessagesReachListenersOnlyFromKnownRooms()
    {
        // A room travels as an array read by position: the id is at 0, the name at 1 and the
        // maximum number of users at 7, which gives the 3, "Lobby" and 20 checked below.
        var lobby = new SFSArray().AddInt(3).AddUtfString("Lobby").AddUtfString("default").AddBool(false).AddBool(false).AddBool(false)
            .AddShort(1).AddShort(20).AddSFSArray(new SFSArray());
        Serve(LoopbackTransport.Tcp, new SFSArray().AddSFSArray(lobby));
        var warnings = new List<string>();
        m_client.Warning += warnings.Add;
        LogIn();
        m_log.Next(SFSEvent.Login);
        var room = Assert.Single(m_client.RoomList);
        Assert.Equal((3, "Lobby", (short)20), (room.Id, room.Name, room.MaxUsers));

        m_client.SendPublicMessage("hi all", room, new SFSObject().PutInt("mood", 1));
        var message = m_log.Next(SFSEvent.PublicMessage);
        Assert.Equal(room, message.Params["room"]);
        Assert.Equal("user id=7 name=alice", message.Params["sender"]!.ToString());
        Assert.Equal(("hi all", "{(int) mood: 1;}"), (message.Params["message"], message.Params["data"]!.ToString()));

        var bob = new SFSArray().AddInt(8).AddUtfString("bob").AddShort(1).AddShort(0).AddSFSArray(new SFSArray());
        // Bob has to enter room 3 first, because a chat message carries only his id, 8, and the
        // client looks up the name.
        m_server.Push(new SFSMessage(0, SystemAction.UserEnterRoom, new SFSObject().PutInt("r", 3).PutSFSArray("u", bob)));
        // Sent ahead of the message for room 3, so if it were not dropped, the next PublicMessage
        // would be "lost" and not "hello".
        m_server.Push(new SFSMessage(0, SystemAction.GenericMessage, new SFSObject().PutByte("t", 0).PutInt("r", 99).PutInt("u", 8).PutUtfString("m", "lost")));
        m_server.Push(new SFSMessage(0, SystemAction.GenericMessage, new SFSObject().PutByte("t", 0).PutInt("r", 3).PutInt("u", 8).PutUtfString("m", "hello")));
        var fromBob = m_log.Next(SFSEvent.PublicMessage);
        Assert.Equal(("bob", "hello"), (((SFSUser)fromBob.Params["sender"]!).Name, fromBob.Params["message"]));
        Assert.Null(fromBob.Params["data"]);
        Assert.Equal(["Dropped a public message for room 99, which the client does not know."], warnings);
    }

    [Fact]
    public void ARoomArrayOfTheWrongShapeIsAProtocolFault()
    {
        // Positions count from 0: element 1 should be the room's name but holds the int 4. The
        // fault comes to light while the login answer is read, and it ends the connection.
        Serve(LoopbackTransport.Tcp, new SFSArray().AddSFSArray(new SFSArray().AddInt(3).AddInt(4)));
        LogIn();
        Assert.Contains("The room array's element 1 is int", (string)m_log.Next(SFSEvent.SocketError).Params["message"]!);
        Assert.Equal("unknown", m_log.Next(SFSEvent.ConnectionLost).Params["reason"]);
    }

    [Fact]
    public void TheLagMonitorPingsByItselfAndReportsAnAverage()
    {
        LogIn();
        m_log.Next(SFSEvent.Login);
        m_client.EnableLagMonitor(true, intervalSeconds: 1, queueSize: 3);
        // ToList makes the lazy query run here, so both pings are awaited before the monitor is
        // switched off.
        var lags = Enumerable.Range(0, 2).Select(_ => (int)m_log.Next(SFSEvent.PingPong).Params["lagValue"]!).ToList();
        m_client.EnableLagMonitor(false);
        Assert.All(lags, lag => Assert.InRange(lag, 0, 1000));
        // Take(2) caps the count, so a third ping sent before the monitor stopped does no harm.
        var pings = m_server.Received.Where(m => m.Action == SystemAction.PingPong).Take(2).Count();
        Assert.Equal(2, pings);
        Assert.Throws<ArgumentOutOfRangeException>(() => m_client.EnableLagMonitor(true, intervalSeconds: 0));
    }

    [Fact]
    public void ListenersCanBeRemovedOneOrAllOfAType()
    {
        var seen = new List<string>();
        // Kept in a variable because removal needs the same delegate that was added.
        Action<SFSEvent> first = e => seen.Add("first");
        m_client.AddEventListener(SFSEvent.Connection, first);
        m_client.AddEventListener(SFSEvent.Connection, e => seen.Add("second"));
        m_client.RemoveEventListener(SFSEvent.Connection, first);
        m_server.Connect(m_client);
        m_log.Next(SFSEvent.Connection);
        Assert.Equal(["second"], seen);

        // This removes the log's own Connection listener as well, so m_log.Next can no longer be
        // used to wait for the second connection.
        m_client.RemoveEventListeners(SFSEvent.Connection);
        m_client.Disconnect();
        m_server.Connect(m_client);
        // The queue still holds the first connection's handshake; the second Take waits for the
        // new one, which shows that the client has reached the server again.
        m_server.Received.Take();
        m_server.Received.Take();
        // The answer to the second handshake has had time to arrive; no listener of its type is left to hear it.
        Thread.Sleep(200);
        // Delivers the waiting events by hand, as no call to m_log.Next follows.
        m_client.ProcessEvents();
        Assert.Equal(["second"], seen);
        // Two connections were made, but the log holds only the first, followed by the manual
        // loss.
        Assert.Equal([SFSEvent.Connection, SFSEvent.ConnectionLost], m_log.Events.Select(e => e.Type));
    }
}
