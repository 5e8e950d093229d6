/*
 * Runs Lua scripts that use RPCClient against a loopback server, or a listener that stays silent,
 * and checks what the callbacks report. The constructor installs callbacks that append a line to
 * the Lua list seen; a test then steps frames until a Lua condition holds and compares that list,
 * which fixes both the content and the order of events. Engine, script globals and captured log
 * are set up anew for each test and taken down in Dispose. The dump test works on RPCData
 * directly, without a connection.
 */
using System.Net;
using System.Net.Sockets;
using Velt.Engine;
using Velt.Lua;
using Velt.Sfs2x.Tests.Support;
using Velt.Tests.Lua;

namespace Velt.Tests.Net.Rpc;

/// <summary>Scripts talking to a loopback game server through RPCClient: the callbacks, their order and the two flags.</summary>
public sealed class RPCClientTests : IDisposable
{
    /// <summary>
    /// The callbacks note their arguments in seen as text, so a whole conversation compares as one
    /// string. The disconnect line also records IsDisconnect as it stands during the callback.
    /// count matches prefixes, so 'login' counts login results but not the line "message login",
    /// and last keeps the table of the newest message.
    /// </summary>
    private const string Callbacks = """
        seen = {}
        local function note(text) seen[#seen + 1] = text end
        client = Velt.RPCClient.New()
        client.OnConnectResultCallback = function(ok) note("connect " .. tostring(ok)) end
        client.OnDisconnectCallback = function() note("disconnect " .. tostring(client.IsDisconnect)) end
        client.OnLoginResultCallback = function(ok, data) note("login " .. tostring(ok) .. " " .. tostring(data and data.Cmd)) end
        client.OnOneRPCDataFinishCallback = function(data)
          local t = data:ToTable()
          note("message " .. data.Cmd .. (t.v and (" " .. t.v) or ""))
          last = t
        end
        function count(prefix)
          local n = 0
          for _, text in ipairs(seen) do if text:sub(1, #prefix) == prefix then n = n + 1 end end
          return n
        end
        """;

    private readonly RpcScript m_script = new();
    private readonly LogCapture m_log = LogCapture.Begin();

    public RPCClientTests() => RpcScript.Run(Callbacks);

    /// <summary>
    /// The client is destroyed while the Lua engine still runs, and the step lets the removal take
    /// effect before the engine goes. The test that destroys its client itself comes through here
    /// as well, so a second Destory must not raise.
    /// </summary>
    public void Dispose()
    {
        RpcScript.Run("client:Destory()");
        LuaGame.Step();
        m_log.Dispose();
        m_script.Dispose();
    }

    private static string Seen() => (string)RpcScript.Eval("table.concat(seen, ' | ')")!;

    /// <summary>
    /// Returns once a login result has arrived, whether true or false, so callers can test refusals
    /// with it. In the doubled-dollar string, single braces are Lua tables and only double braces
    /// insert C# values.
    /// </summary>
    private static void ConnectAndLogIn(LoopbackServer server, string password = "secret")
    {
        RpcScript.Run($"client:Connect('127.0.0.1', {server.Port})");
        RpcScript.FramesUntil("count('connect') == 1");
        RpcScript.Run($$"""
            local custom = Velt.RPCData.New()
            custom:FromTable({ device = "desktop" })
            client:Login("alice", "{{password}}", "{{LoopbackServer.Zone}}", custom)
            """);
        RpcScript.FramesUntil("count('login') == 1");
    }

    [Fact]
    public void A_script_connects_logs_in_and_gets_every_answer_in_order()
    {
        using var server = new LoopbackServer();
        ConnectAndLogIn(server);
        // The login answer passes through the message callback first and only then gives the login
        // result.
        Assert.Equal("connect true | message login | login true login", Seen());
        Assert.Equal("w", RpcScript.Eval("last.hello"));
        // The first request the server received is skipped; the second is the login, which carries
        // the script's custom data under "p".
        server.Received.Take();
        Assert.Equal("{(utf_string) device: desktop;}", server.Received.Take().Params.GetSFSObject("p").ToString());

        // The same RPCData is refilled and sent again at once. Answers of 1 1 2 2 show that the
        // second FromTable did not alter the message already sent.
        RpcScript.Run("""
            local request = Velt.RPCData.New()
            request.Cmd = "twice"
            request:FromTable({ v = 1 })
            client:SendData(request)
            request:FromTable({ v = 2 })
            client:SendData(request)
            local time = Velt.RPCData.New()
            time.Cmd = "time"
            time:FromTable({})
            client:SendData(time)
            """);
        // The time request went out last, so its answer marks the point where the four earlier
        // ones must already be in the list.
        RpcScript.FramesUntil("count('message time') == 1");
        Assert.EndsWith("message twice 1 | message twice 1 | message twice 2 | message twice 2 | message time", Seen());
        var now = Convert.ToInt64(RpcScript.Eval("last.now"));
        Assert.InRange(now, DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal(true, RpcScript.Eval("client.IsConnected and not client.IsDisconnect"));
    }

    [Fact]
    public void A_refused_login_gives_false_and_nil_and_a_lost_connection_flips_only_IsDisconnect()
    {
        using var server = new LoopbackServer();
        ConnectAndLogIn(server, password: "wrong");
        Assert.Equal("connect true | login false nil", Seen());

        server.Drop();
        RpcScript.FramesUntil("count('disconnect') == 1");
        // The flag is already true when the callback runs, while IsConnected keeps its value after
        // the loss.
        Assert.Equal("disconnect true", RpcScript.Eval("seen[#seen]"));
        Assert.Equal(true, RpcScript.Eval("client.IsConnected"));
    }

    [Fact]
    public void A_reconnection_calls_the_disconnection_callback_before_the_final_loss_sets_the_flag()
    {
        // The server is disposed in the middle of the test, so the client's attempts to reconnect
        // within the one second find nothing. The callback thus runs twice: first with
        // IsDisconnect still false, then with it true.
        var server = new LoopbackServer { ReconnectionSeconds = 1 };
        ConnectAndLogIn(server);
        server.Dispose();
        RpcScript.FramesUntil("count('disconnect') == 2");
        Assert.EndsWith("login true login | disconnect false | disconnect true", Seen());
    }

    [Fact]
    public void A_server_that_never_answers_times_out_once_after_ConnectTimeout_seconds()
    {
        // The listener accepts the TCP connection but writes nothing, so only the timeout can end
        // the attempt.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        RpcScript.Run($"client.ConnectTimeout = 2; client:Connect('127.0.0.1', {((IPEndPoint)silent.LocalEndpoint).Port})");
        using var accepted = silent.AcceptSocket();
        // Three steps of 0.5 make 1.5 seconds, still under the timeout of 2. The ten further steps
        // bring the total to 6.5, far enough to show that the failure is reported only once.
        for (var i = 0; i < 3; i++)
            EngineLoop.Step(0.5f);
        Assert.Equal("", Seen());
        for (var i = 0; i < 10; i++)
            EngineLoop.Step(0.5f);
        Assert.Equal("connect false", Seen());
        Assert.Equal(false, RpcScript.Eval("client.IsConnected"));
    }

    [Fact]
    public void A_refused_handshake_is_a_false_connection_result()
    {
        using var server = new LoopbackServer { RefuseHandshake = true };
        RpcScript.Run($"client:Connect('127.0.0.1', {server.Port})");
        RpcScript.FramesUntil("count('connect') == 1");
        Assert.Equal("connect false", Seen());
    }

    [Fact]
    public void Without_a_connection_sending_warns_and_logging_in_does_nothing()
    {
        RpcScript.Run("""
            local data = Velt.RPCData.New()
            data.Cmd = "echo"
            client:SendData(data)
            client:Login("alice", "secret", "TestZone", data)
            """);
        // The single warning comes from SendData; Login without a connection is silent. A nil
        // customData raises even so, which means the argument is checked although there is no
        // connection.
        Assert.Equal(["The smartfox client is null"], m_log.Lines(LogLevel.Warning));
        Assert.Equal("", Seen());
        var error = Assert.Throws<LuaException>(() => RpcScript.Run("client:Login('alice', 'secret', 'TestZone', nil)"));
        Assert.Contains("customData", error.Message);
    }

    [Fact]
    public void Destory_removes_the_pump_and_disconnects_so_nothing_more_reaches_the_script()
    {
        using var server = new LoopbackServer();
        ConnectAndLogIn(server);
        // The pump is a scene object named after its component and placed under the shared
        // singleton root; it is looked up again after the step to show that it is gone.
        var pump = SceneObject.Find(nameof(RPCClientRunloop));
        Assert.NotNull(pump);
        Assert.Equal(ComponentSingleton.RootObjectName, pump.Transform.Parent?.SceneObject.Name);
        RpcScript.Run("client:Destory()");
        LuaGame.Step();
        Assert.Null(SceneObject.Find(nameof(RPCClientRunloop)));
        // Destroying the client is not a lost connection, so the flag stays false.
        Assert.Equal(false, RpcScript.Eval("client.IsDisconnect"));
        RpcScript.Run("local data = Velt.RPCData.New(); data.Cmd = 'echo'; client:SendData(data)");
        Assert.Contains("The smartfox client is null", m_log.Lines(LogLevel.Warning));
        var again = Assert.Throws<LuaException>(() => RpcScript.Run($"client:Connect('127.0.0.1', {server.Port})"));
        Assert.Contains("make a new one", again.Message);
    }

    [Fact]
    public void DumpRecvData_logs_a_long_dump_in_pieces_and_returns_an_empty_string()
    {
        // The dump wraps the text in "{(text) t: " and ";}", which is 11 + 2 = 13 characters, so
        // the whole dump is exactly 40000 long.
        var data = new RPCData { RecvData = new Velt.Sfs2x.Data.SFSObject().PutText("t", new string('x', 40000 - 13)) };
        Assert.Equal(40000, data.RecvData.ToString().Length);
        Assert.Equal("", data.DumpRecvData());
        // Pieces hold at most 15360 characters: 40000 - 2 * 15360 leaves 9280 for the last one.
        Assert.Equal([15360, 15360, 9280], m_log.Lines(LogLevel.Info).Select(l => l.Length));
        Assert.Equal(data.RecvData.ToString(), string.Concat(m_log.Lines(LogLevel.Info)));
    }
}
