/*
 * Feeds a live test server one bad input per theory row and checks how that connection ends. A row
 * gives the bytes, whether a handshake comes first, and a fragment of the log line to expect. The
 * test sends the bytes, sees the connection closed, finds the reason in the log, then logs in a
 * second client on the same server to show that it still serves.
 */
using Velt.Sfs2x.Client;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Protocol;
using Velt.Sfs2x.Tests.Support;

namespace Velt.Sfs2x.Tests.Server;

/// <summary>What a client sends is outside input: each damaged or out-of-order packet closes that connection with a logged reason, and the server goes on.</summary>
public sealed class ServerHostileInputTests
{
    /// <summary>
    /// The first limit is the compression threshold; int.MaxValue keeps these payloads
    /// uncompressed, so the damage lies in the content and not in how it is packed.
    /// </summary>
    private static byte[] Packet(SFSObject payload) => PacketWriter.Write(payload, int.MaxValue, int.MaxValue);

    private static byte[] Message(short action, SFSObject parameters) => Packet(new SFSMessage(0, action, parameters).ToObject());

    /// <summary>
    /// Wraps from the inside out: depth 2 gives {o: {o: {}}}, so 150 puts 150 "o" levels inside the
    /// message's parameters.
    /// </summary>
    private static byte[] Nested(int depth)
    {
        var inner = new SFSObject();
        for (var i = 0; i < depth; i++)
            inner = new SFSObject().PutSFSObject("o", inner);
        return Packet(new SFSMessage(0, 29, inner).ToObject());
    }

    public static TheoryData<string, bool, byte[], string> Cases => new()
    {
        { "a length above the server's limit", true, [0x88, 0x00, 0x03, 0x0D, 0x40], "payload of 200000 bytes; it must be 1..100000" },
        { "no binary bit", true, [0x00, 0x00, 0x03, 0x12, 0x00, 0x00], "lacks the binary bit" },
        { "a damaged zlib stream", true, [0xA0, 0x00, 0x04, 0x78, 0x9C, 0xFF, 0xFF], "not a valid zlib stream" },
        { "an unknown type byte", true, [0x80, 0x00, 0x07, 0x12, 0x00, 0x01, 0x00, 0x01, 0x61, 0x15], "type" },
        { "a top-level array", true, [0x80, 0x00, 0x03, 0x11, 0x00, 0x00], "must be an sfs_object" },
        { "an envelope without c", true, [0x80, 0x00, 0x03, 0x12, 0x00, 0x00], "The message has no 'c'." },
        { "nesting past the guard", true, Nested(150), "deeper" },
        { "a login before the handshake", false, Message(1, new SFSObject().PutUtfString("zn", "TestZone")), "before the handshake" },
        { "a handshake without api", false, Message(0, new SFSObject()), "The message has no 'api'." },
        { "a second handshake", true, Message(0, new SFSObject().PutUtfString("api", "1.8.6")), "A second handshake" },
        { "a zone that is not a string", true, Message(1, new SFSObject().PutInt("zn", 1).PutUtfString("un", "a")), "The message's 'zn' is int" },
        { "a cut packet and a close", true, [0x80, 0x00, 0x64, 0x12, 0x00], "5 bytes into a packet" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ClosesTheConnectionWithTheReasonAndGoesOn(string why, bool handshakeFirst, byte[] bytes, string reason)
    {
        using var server = new TestServer();
        var client = new RawClient(server.Port);
        if (handshakeFirst)
            client.Handshake();
        client.SendRaw(bytes);
        // Only the cut packet's row ends in "close". Its header announces 0x64 = 100 bytes and two
        // follow, so the server is still waiting for the rest and the client has to end the
        // connection itself.
        if (why.EndsWith("close", StringComparison.Ordinal))
            client.Dispose();
        else
            Assert.Null(client.Read());
        Assert.Contains("closed", server.WaitForLog(reason));
        // A planned refusal must not show up as an unexpected exception.
        Assert.DoesNotContain(server.Log, line => line.Contains("internal error", StringComparison.Ordinal));

        using var next = new RawClient(server.Port);
        next.LogIn(TestServer.Zone, "alice", "secret");
        Assert.Equal(1, next.Request("echo", new SFSObject().PutInt("v", 1)).GetInt("v"));
    }
}
