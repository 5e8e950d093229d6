using System.Diagnostics;
using System.Net.Sockets;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Protocol;
using Velt.Sfs2x.Tests.Fuzz;
using Velt.Sfs2x.Tests.Support;

namespace Velt.Sfs2x.Tests.Server;

/// <summary>
/// Seeded, bounded fuzzing of the server through its sockets: noise and mutated client packets, after
/// a handshake and a login or without, on one connection each. The server must never fail inside,
/// must release every connection, and must still serve a well-behaved client at the end.
/// </summary>
public sealed class ServerFuzzTests
{
    private const int Cases = 1500;

    private static byte[][] Corpus()
    {
        SFSMessage[] requests =
        [
            new(0, 0, new SFSObject().PutUtfString("api", "1.8.6").PutUtfString("cl", "fuzz")),
            new(0, 1, new SFSObject().PutUtfString("zn", TestServer.Zone).PutUtfString("un", "alice").PutUtfString("pw", "")),
            new(1, 13, new SFSObject().PutUtfString("c", "echo").PutInt("r", -1).PutSFSObject("p", Vectors.Objects[5].Build())),
            new(1, 13, new SFSObject().PutUtfString("c", "echo").PutInt("r", -1).PutSFSObject("p", new SFSObject().PutText("t", new string('B', 1500)))),
            new(0, 2, new SFSObject()),
            new(0, 29, new SFSObject()),
        ];
        return [.. Vectors.Packets.Values.Select(Vectors.Hex), .. requests.Select(r => PacketWriter.Write(r.ToObject(), 1024, int.MaxValue))];
    }

    [Fact]
    public void NoInputBreaksTheServer()
    {
        using var server = new TestServer();
        var corpus = Corpus();
        var random = new Random(17);
        var answered = 0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Cases; i++)
        {
            using var client = new RawClient(server.Port);
            if (i % 3 == 1)
                client.Handshake();
            if (i % 3 == 2)
                client.LogIn(TestServer.Zone, "alice", "secret");
            var pinged = false;
            try
            {
                for (var n = 1 + random.Next(3); n > 0; n--)
                {
                    var packet = corpus[random.Next(corpus.Length)];
                    // Some cases stay whole, so that the paths past the decoder are reached too.
                    client.SendRaw((i % 10) switch { 0 => PacketMutator.Noise(random), 4 or 5 => packet, _ => PacketMutator.Mutate(random, packet) });
                }
                // Ping last: its answer shows the damaged bytes left the connection in step. Then the client
                // stops sending, so a packet left unfinished ends the connection instead of waiting forever.
                client.Send(0, 29, new SFSObject());
                client.EndSending();
            }
            catch (SocketException)
            {
                // The server closed the connection already.
            }
            while (client.Read() is { } message)
                pinged |= message.Action == 29;
            if (pinged)
                answered++;
        }
        Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2), $"{Cases} cases took {clock.Elapsed}");

        using var healthy = new RawClient(server.Port);
        healthy.LogIn(TestServer.Zone, "alice", "secret");
        Assert.Equal(1, healthy.Request("echo", new SFSObject().PutInt("v", 1)).GetInt("v"));
        server.WaitForLog($"connection {Cases} closed");
        Assert.DoesNotContain(server.Log, line => line.Contains("internal error", StringComparison.Ordinal));
        var closedWithReason = server.Log.Count(line => line.Contains("closed: ", StringComparison.Ordinal) || line.Contains("closed by the server", StringComparison.Ordinal));
        // Both outcomes must occur, or the mutations are too mild or too wild to test anything.
        Assert.True(closedWithReason > Cases / 10 && answered > Cases / 20, $"{closedWithReason} closed with a reason, {answered} answered the ping");
    }
}
