/*
 * Tests the packet layer: PacketWriter frames an object as bytes, PacketReader collects bytes
 * until a packet is whole, and SFSMessage maps the decoded object to controller, action and
 * parameters. Known packets from Vectors are read and written back, and others are built at the
 * exact sizes where compression or the length field changes. The rest feeds broken headers,
 * payloads and envelopes and checks the error text. A reader keeps state between Feed calls, so
 * each case starts with a new one.
 */
using System.IO.Compression;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Protocol;

namespace Velt.Sfs2x.Tests;

public sealed class FramingTests
{
    private static byte[] Packet(string name) => Vectors.Hex(Vectors.Packets[name]);

    /// <summary>
    /// Drains the reader: TryRead returns false once no whole packet is left, and any partial bytes
    /// stay in the reader for the next Feed.
    /// </summary>
    private static List<SFSMessage> ReadAll(PacketReader reader)
    {
        var messages = new List<SFSMessage>();
        while (reader.TryRead(out var message))
            messages.Add(SFSMessage.FromObject(message));
        return messages;
    }

    private static SFSMessage Echo(int value) =>
        new(SFSMessage.ExtensionController, 13, new SFSObject().PutUtfString("c", "echo").PutSFSObject("p", new SFSObject().PutInt("v", value)));

    [Theory]
    [InlineData("P1", 0, 0)]
    [InlineData("P2", 0, 0)]
    [InlineData("P6", 1, 13)]
    [InlineData("P10", 0, 2)]
    [InlineData("P13", 0, 29)]
    [InlineData("P14", 0, 1005)]
    public void WritesAndReadsThePeersPacketsExactly(string name, byte controller, short action)
    {
        var reader = new PacketReader();
        reader.Feed(Packet(name));
        var message = Assert.Single(ReadAll(reader));
        Assert.Equal((controller, action), (message.Controller, message.Action));
        // Writing the message back must give the same bytes, so key order and integer types have
        // to survive the round trip.
        Assert.Equal(Packet(name), PacketWriter.Write(message.ToObject()));
    }

    [Fact]
    public void ReadsTheServersAnswers()
    {
        var reader = new PacketReader();
        // All six are fed before any is read, so the indexes below follow this list: messages[3]
        // is P7 and messages[5] is P11.
        foreach (var name in new[] { "P2", "P4", "P5", "P7", "P8", "P11" })
            reader.Feed(Packet(name));
        var messages = ReadAll(reader);
        Assert.Equal("abc123", messages[0].Params.GetUtfString("tk"));
        Assert.Equal(100000, messages[0].Params.GetInt("ms"));
        Assert.Equal(["alice"], (string[])messages[1].Params["ep"].Data!);
        Assert.Equal("{(utf_string) hello: w;}", messages[2].Params.GetSFSObject("p").ToString());
        Assert.Equal(messages[3].ToObject().ToString(), messages[4].ToObject().ToString());
        Assert.Equal("TestZone", messages[5].Params.GetUtfString("zn"));
    }

    [Fact]
    public void InflatesAPeersCompressedPacket()
    {
        var reader = new PacketReader();
        reader.Feed(Packet("P9"));
        var message = Assert.Single(ReadAll(reader));
        Assert.Equal("bulk", message.Params.GetUtfString("c"));
        Assert.Equal(new string('B', 1500), message.Params.GetSFSObject("p").GetUtfString("s"));
    }

    [Fact]
    public void ReassemblesAStreamCutAnywhere()
    {
        var stream = Packet("P7").Concat(Packet("P8")).Concat(Packet("P9")).Concat(Packet("P14")).ToArray();
        // Pieces of one byte cut inside headers and length fields; the last size feeds the whole
        // stream at once.
        foreach (var piece in new[] { 1, 2, 5, 64, stream.Length })
        {
            var reader = new PacketReader();
            var messages = new List<SFSMessage>();
            for (var at = 0; at < stream.Length; at += piece)
            {
                reader.Feed(stream.AsSpan(at, Math.Min(piece, stream.Length - at)));
                messages.AddRange(ReadAll(reader));
            }
            Assert.Equal([13, 13, 13, 1005], messages.Select(m => (int)m.Action));
        }
    }

    /// <summary>
    /// A payload of exactly 1024 bytes stays plain and one more byte compresses it, which sets bit
    /// 0x20 in the header: 0x80 becomes 0xA0.
    /// </summary>
    [Theory]
    [InlineData(1024, 0x80)]
    [InlineData(1025, 0xA0)]
    public void CompressesOnlyAboveTheThreshold(int payloadLength, byte header)
    {
        // An object holding one string: 1 + 2 + 2 + 1 + 1 + 2 bytes around it.
        var message = new SFSObject().PutUtfString("s", new string('x', payloadLength - 9));
        Assert.Equal(payloadLength, SFSWriter.Write(message).Length);
        var packet = PacketWriter.Write(message, compressionThreshold: 1024, maxMessageSize: int.MaxValue);
        Assert.Equal(header, packet[0]);
        var reader = new PacketReader();
        reader.Feed(packet);
        Assert.True(reader.TryRead(out var read));
        Assert.Equal(message.GetUtfString("s"), read.GetUtfString("s"));
        // One header byte and two length bytes come first, so the zlib stream starts at index 3.
        // Inflating it apart from PacketReader shows that the body is standard zlib, not just
        // something our own reader accepts.
        if (header == 0xA0)
            Assert.Equal(SFSWriter.Write(message), ZLibStream(packet.AsSpan(3).ToArray()));
    }

    private static byte[] ZLibStream(byte[] compressed)
    {
        using var zlib = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
        using var output = new MemoryStream();
        zlib.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>
    /// 65535 is the largest length two bytes can hold. Above it, bit 0x08 announces a four-byte
    /// length, so the framing grows from 1 + 2 to 1 + 4 bytes.
    /// </summary>
    [Theory]
    [InlineData(65535, 0x80)]
    [InlineData(65536, 0x88)]
    public void UsesTheFourByteLengthExactlyAboveSixtyFourK(int payloadLength, byte header)
    {
        // The overhead is 11 here and not 9, because a text value has a four-byte length where a
        // utf string has two. Compression is kept off so that the payload length stays exact.
        var message = new SFSObject().PutText("t", new string('x', payloadLength - 11));
        var packet = PacketWriter.Write(message, compressionThreshold: int.MaxValue, maxMessageSize: int.MaxValue);
        Assert.Equal(header, packet[0]);
        Assert.Equal(payloadLength + (header == 0x88 ? 5 : 3), packet.Length);
    }

    [Fact]
    public void ReadsAFourByteLengthOnAPayloadJustUnderSixtyFourK()
    {
        // What one peer sends above 65335 bytes.
        var payload = SFSWriter.Write(new SFSObject().PutText("t", new string('x', 65400)));
        // Built by hand because PacketWriter would use two length bytes for this 65411-byte
        // payload. Reverse turns BitConverter's little-endian bytes into the big-endian order of
        // the wire.
        var packet = new byte[] { 0x88 }.Concat(BitConverter.GetBytes(payload.Length).Reverse()).Concat(payload).ToArray();
        var reader = new PacketReader();
        reader.Feed(packet);
        Assert.True(reader.TryRead(out var read));
        Assert.Equal(65400, read.GetUtfString("t").Length);
    }

    [Fact]
    public void RefusesAnOversizedMessageBeforeWritingIt()
    {
        var error = Assert.Throws<MessageTooLargeException>(() =>
            PacketWriter.Write(Echo(1).ToObject(), maxMessageSize: 40));
        Assert.Equal("The message is 47 bytes; the server accepts at most 40.", error.Message);
    }

    /// <summary>
    /// The first rows vary the header bits: 0x80 marks binary, 0x40 encrypted and 0x10 tunnelled.
    /// The 0x88 row holds only a header and a length, so the size must be refused at once, without
    /// waiting for the payload. In the last row a string claims 5 bytes and has 1.
    /// </summary>
    public static TheoryData<string, string> BadPackets() => new()
    {
        { "00 00 03 12 00 00", "lacks the binary bit" },
        { "C0 00 03 12 00 00", "encrypted" },
        { "90 00 03 12 00 00", "HTTP-tunnelled" },
        { "80 00 00", "payload of 0 bytes" },
        { "88 7F FF FF FF", "payload of 2147483647 bytes" },
        { "A0 00 03 12 00 00", "not a valid zlib stream" },
        { "80 00 03 11 00 00", "must be an sfs_object" },
        { "80 00 05 12 00 01 00 01", "runs past the end" },
        { "80 00 0A 12 00 01 00 01 63 08 00 05 61", "5 bytes are needed but only 1 remain" },
    };

    [Theory]
    [MemberData(nameof(BadPackets))]
    public void RefusesABrokenPacketAndStaysRefused(string hex, string message)
    {
        var reader = new PacketReader();
        reader.Feed(Vectors.Hex(hex));
        var error = Assert.Throws<SFSProtocolException>(() => reader.TryRead(out _));
        Assert.Contains(message, error.Message);
        // A good packet does not revive the reader. After a fault it can't tell where the next
        // packet starts, so it throws the same exception object again.
        reader.Feed(Packet("P7"));
        Assert.Same(error, Assert.Throws<SFSProtocolException>(() => reader.TryRead(out _)));
    }

    public static TheoryData<string, string> BadEnvelopes() => new()
    {
        { "no c", "has no 'c'" },
        { "text c", "'c' is utf_string, not an integer" },
        { "wide c", "'c' is 256, outside 0..255" },
        { "int p", "'p' are int, not sfs_object" },
    };

    [Theory]
    [MemberData(nameof(BadEnvelopes))]
    public void RefusesAWronglyTypedEnvelope(string name, string message)
    {
        // Each envelope has a valid 'a', so the named field is the only fault; the default arm is
        // the "int p" case.
        var envelope = name switch
        {
            "no c" => new SFSObject().PutShort("a", 0),
            "text c" => new SFSObject().PutUtfString("c", "x").PutShort("a", 0),
            "wide c" => new SFSObject().PutInt("c", 256).PutShort("a", 0),
            _ => new SFSObject().PutByte("c", 0).PutShort("a", 0).PutInt("p", 0),
        };
        var error = Assert.Throws<SFSProtocolException>(() => SFSMessage.FromObject(envelope));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void TakesAnyIntegerTypeAndAMissingParameterObject()
    {
        // Controller and action may come in wider integer types as long as the values fit, and a
        // missing 'p' becomes an empty object rather than null.
        var message = SFSMessage.FromObject(new SFSObject().PutInt("c", 1).PutLong("a", 13));
        Assert.Equal((1, 13, 0), (message.Controller, message.Action, message.Params.Count));
    }

    [Fact]
    public void RefusesAPayloadThatInflatesPastTheLimit()
    {
        // 200000 zero bytes deflate to far less than the reader's limit, so the packet looks small
        // and the limit has to be applied to the inflated size.
        var huge = new SFSObject().PutByteArray("b", new byte[200_000]);
        var reader = new PacketReader(maxPayloadSize: 100_000);
        reader.Feed(PacketWriter.Write(huge, maxMessageSize: int.MaxValue));
        var error = Assert.Throws<SFSProtocolException>(() => reader.TryRead(out _));
        Assert.Contains("inflates past 100000 bytes", error.Message);
    }
}
