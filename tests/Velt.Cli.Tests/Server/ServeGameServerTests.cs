/*
 * Runs velt serve with its game server as a separate process and talks to the demo's handlers over
 * both transports. The start line supplies the TCP port and the WebSocket address; GameClient
 * covers the first, and OverWebSocket builds and reads packets by hand for the second. The
 * server's output is gathered in two stages, before and after the kill, and then searched for the
 * login, the rejected text message and any trace of the password.
 */
using System.Net.WebSockets;
using System.Text.RegularExpressions;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Protocol;

namespace Velt.Cli.Tests.Server;

/// <summary>"velt serve --game-server" as a developer runs it, with the demo's handlers: TCP with the library's client, WebSocket with the runtime's own.</summary>
public sealed partial class ServeGameServerTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "velt-serve-game-" + Guid.NewGuid().ToString("N"));

    public ServeGameServerTests()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "game", "Lua", "App"));
        File.WriteAllText(Path.Combine(m_root, "game", "game.json"), """{"version": 1}""");
        File.WriteAllText(Path.Combine(m_root, "game", "Lua", "App", "Main.lua"), "function Main() end");
        // The demo's handlers are copied from the repository, so a change to that sample can break
        // this test.
        GameFolder.CopyFolder(Path.Combine(VeltProcess.RepositoryRoot, "samples", "demo", "Server"), Path.Combine(m_root, "game", "Server"));
    }

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    [Fact]
    public async Task TheDemosHandlersAnswerOverTcpAndWebSocket()
    {
        var startLine = "";
        // The predicate stores every line it is shown, so startLine ends up holding the one that
        // matched. Both ports are 0 and chosen by the system, which is why that line has to be
        // parsed.
        var velt = VeltProcess.StartUntil(Path.Combine(m_root, "data"), line => (startLine = line).Contains("game server for zone", StringComparison.Ordinal),
            "serve", Path.Combine(m_root, "game"), "--port", "0", "--game-server", "--game-port", "0");
        VeltProcess.Result result;
        var seen = new List<string>();
        try
        {
            var started = Started().Match(startLine);
            Assert.True(started.Success, $"the start line names the TCP port and the WebSocket address: {startLine}");
            using (var tcp = new GameClient(int.Parse(started.Groups["port"].Value)))
            {
                Assert.Equal("Hello, alice", tcp.LogIn("VeltDemo", "alice", "secret").GetUtfString("welcome"));
                Assert.Equal(42, tcp.Request("echo", new SFSObject().PutInt("v", 42)).GetInt("v"));
                // The clock value is in Unix milliseconds, too large for an int, and may differ
                // from the test's clock by a minute either way.
                var now = tcp.Request("time")["now"];
                Assert.Equal(SFSDataType.Long, now.Type);
                Assert.InRange((long)now.Data!, DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddMinutes(1).ToUnixTimeMilliseconds());
                // The reply repeats the count and must come before the pushes, which then number
                // themselves 1 and 2.
                Assert.Equal(2, tcp.Request("ticks", new SFSObject().PutInt("count", 2)).GetInt("count"));
                Assert.Equal(1, tcp.Response("tick").GetInt("n"));
                Assert.Equal(2, tcp.Response("tick").GetInt("n"));
            }
            // The TCP client is disposed by now, so the two transports are tested one after the
            // other.
            await OverWebSocket(new Uri(started.Groups["ws"].Value));
            // The request's line comes when the WebSocket has closed on both sides.
            var reading = Task.Run(() =>
            {
                for (var line = velt.StandardOutput.ReadLine(); line != null; line = velt.StandardOutput.ReadLine())
                {
                    seen.Add(line);
                    if (line.StartsWith("velt serve: GET /BlueBox/websocket 101", StringComparison.Ordinal))
                        return;
                }
            });
            // ReadLine has no time limit of its own, so it runs in a task and the wait is limited
            // here. Waiting before the kill makes sure the request's line has been written.
            await reading.WaitAsync(TimeSpan.FromSeconds(20));
        }
        finally
        {
            // Without this in finally, a failed assertion would leave the server running.
            velt.Kill();
            result = VeltProcess.WaitFor(velt, []);
            velt.Dispose();
        }
        // Lines already taken from the stream by the loop are put together with those collected
        // after the kill, since either part may hold what is searched for.
        string[] output = [.. seen, .. result.Output];
        Assert.Contains(output, line => line.StartsWith("velt serve: game server: user 1 'alice' logged in to VeltDemo", StringComparison.Ordinal));
        Assert.Contains(output, line => line.Contains("A text WebSocket message", StringComparison.Ordinal));
        // The password was sent in alice's login above, so it would show here if the server wrote
        // it out.
        Assert.DoesNotContain(output, line => line.Contains("secret", StringComparison.Ordinal));
    }

    // One packet per binary message each way, as the protocol's WebSocket clients speak it.
    private static async Task OverWebSocket(Uri address)
    {
        using var socket = new ClientWebSocket();
        // One limit of 20 seconds covers the whole conversation, as each call shares its token.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await socket.ConnectAsync(address, limit.Token);
        // Sends one message and takes the next one received as its answer, so it works only while
        // the server pushes nothing in between.
        async Task<SFSMessage> Exchange(byte controller, short action, SFSObject parameters)
        {
            await socket.SendAsync(PacketWriter.Write(new SFSMessage(controller, action, parameters).ToObject()), WebSocketMessageType.Binary, true, limit.Token);
            var buffer = new byte[65536];
            // A single receive must bring the complete answer, which therefore has to fit into the
            // 65536 bytes.
            var received = await socket.ReceiveAsync(buffer, limit.Token);
            Assert.True(received.EndOfMessage && received.MessageType == WebSocketMessageType.Binary);
            var reader = new PacketReader();
            reader.Feed(buffer.AsSpan(0, received.Count));
            Assert.True(reader.TryRead(out var envelope));
            // Nothing may be left over after the packet, which proves that the message held
            // exactly one.
            Assert.Equal(0, reader.BufferedBytes);
            return SFSMessage.FromObject(envelope);
        }
        var handshake = await Exchange(0, 0, new SFSObject().PutUtfString("api", "1.8.6").PutUtfString("cl", "WebSocket test"));
        // The token must be 32 lower-case hex digits.
        Assert.Matches("^[0-9a-f]{32}$", handshake.Params.GetUtfString("tk"));
        var login = await Exchange(0, 1, new SFSObject().PutUtfString("zn", "VeltDemo").PutUtfString("un", "visitor").PutUtfString("pw", ""));
        Assert.Equal("Hello, visitor", login.Params.GetSFSObject("p").GetUtfString("welcome"));
        // The long text must also come back whole in a single message; it goes in with PutText and
        // is read as a utf_string.
        var echo = await Exchange(1, 13, new SFSObject().PutUtfString("c", "echo").PutInt("r", -1).PutSFSObject("p", new SFSObject().PutText("t", new string('w', 3000))));
        Assert.Equal(3000, echo.Params.GetSFSObject("p").GetUtfString("t").Length);

        // The server accepts only binary messages here, so a text one must make it close the
        // connection.
        await socket.SendAsync("{}"u8.ToArray(), WebSocketMessageType.Text, true, limit.Token);
        var closing = await socket.ReceiveAsync(new byte[16], limit.Token);
        Assert.Equal(WebSocketMessageType.Close, closing.MessageType);
        // Answers the server's close with the client's own. The request's log line awaited by the
        // caller depends on both sides having closed.
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, limit.Token);
    }

    [GeneratedRegex(@"on 127\.0\.0\.1:(?<port>\d+) \(TCP\) and (?<ws>ws://\S+),")]
    private static partial Regex Started();
}
