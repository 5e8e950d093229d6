/*
 * Checks that values the wire cannot carry and malformed bytes are refused with messages that name
 * the fault. The encoder must throw ArgumentException and the decoder SFSProtocolException; each
 * case pairs an input with a fragment of the expected message. A separate test covers nesting
 * depth from both sides of the limit.
 */
using Velt.Sfs2x.Data;

namespace Velt.Sfs2x.Tests;

public sealed class RefusalTests
{
    /// <summary>
    /// Sizes sit one past their limits: 256 against 255 for keys, and 32768 against 32767, the
    /// largest signed 16-bit number.
    /// </summary>
    public static TheoryData<string, string> EncodeCases() => new()
    {
        { "key", "256 bytes long; keys may have at most 255" },
        { "utf_string", "32768 bytes long; a UTF_STRING holds at most 32767" },
        { "count", "has 32768 elements" },
        { "mistyped", "'o.x' is declared int but holds String" },
    };

    [Theory]
    [MemberData(nameof(EncodeCases))]
    public void EncoderRefusesWhatTheWireCannotCarry(string name, string message)
    {
        // The value is built outside Assert.Throws, so the refusal has to come from Write and not
        // from a Put method. The last arm wraps a string in an SFSValue declared as Int, and nests
        // it so that the message must give the path 'o.x'.
        var value = name switch
        {
            "key" => new SFSObject().PutInt(new string('k', 256), 1),
            "utf_string" => new SFSObject().PutUtfString("s", new string('a', 32768)),
            "count" => new SFSObject().PutIntArray("a", new int[32768]),
            _ => new SFSObject().PutSFSObject("o", new SFSObject().Put("x", new SFSValue(SFSDataType.Int, "1"))),
        };
        var error = Assert.Throws<ArgumentException>(() => SFSWriter.Write(value));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// Most cases share a prefix: 12 opens an object, 00 01 is one entry, 00 01 61 is the one-byte
    /// key "a", and the next byte is the value's type. Thus a type byte of 13 is reported as 19.
    /// Counts are signed, so FF FF reads as -1 and 80 00 as -32768.
    /// </summary>
    public static TheoryData<string, string> DecodeCases() => new()
    {
        { "12 00 01 00 01 61 13", "unknown type byte 19" },
        { "12 00 01 00 01 61 63", "unknown type byte 99" },
        { "12 00 01 00 01 61 01 02", "bool byte 2 is neither 0 nor 1" },
        { "12 FF FF", "negative object entry count -1" },
        { "12 00 01 00 01 61 11 80 00", "negative array element count -32768" },
        { "12 00 01 00 01 61 0C FF FF", "negative int_array count -1" },
        { "12 00 01 00 01 61 08 FF FF", "negative string length -1" },
        { "12 00 01 00 01 61 14 80 00 00 00", "negative text length" },
        { "12 00 01 00 01 61 0A FF FF FF FF", "negative byte_array length" },
        { "12 00 01 01 00 00", "key length 256 is outside 0..255" },
        { "12 00 01 00 01 61 04 00 00", "4 bytes are needed but only 2 remain" },
        { "12 00 01 00 01 61 08 00 05 61", "5 bytes are needed but only 1 remain" },
        { "12 00 01 00 01 61 0F 7F FF", "double_array count 32767 runs past the end" },
        { "12 7F FF", "object entry count 32767 runs past the end" },
        { "11 00 00", "must be an sfs_object, but its type byte is 17" },
        { "", "1 bytes are needed but only 0 remain" },
    };

    [Theory]
    [MemberData(nameof(DecodeCases))]
    public void DecoderNamesTheFault(string hex, string message)
    {
        var error = Assert.Throws<SFSProtocolException>(() => SFSReader.Read(Vectors.Hex(hex)));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void NestingBeyondTheGuardIsRefusedNotOverflowed()
    {
        // Each level: one entry, key "a", an object; far past the guard, still a few kilobytes.
        var levels = 100_000;
        var bytes = new List<byte> { 0x12 };
        for (var i = 0; i < levels; i++)
            bytes.AddRange([0x00, 0x01, 0x00, 0x01, 0x61, 0x12]);
        bytes.AddRange([0x00, 0x00]);
        // A stack overflow cannot be caught in .NET and would end the test process, so the depth
        // must be checked before the decoder recurses too far.
        var error = Assert.Throws<SFSProtocolException>(() => SFSReader.Read(bytes.ToArray()));
        Assert.Contains($"nest deeper than {SFSReader.MaxDepth} levels", error.Message);
        var atGuard = new List<byte> { 0x12 };
        // The count starts at 1 because the root object is already the first level; the result is
        // exactly MaxDepth nested objects, the deepest input still accepted.
        for (var i = 1; i < SFSReader.MaxDepth; i++)
            atGuard.AddRange([0x00, 0x01, 0x00, 0x01, 0x61, 0x12]);
        atGuard.AddRange([0x00, 0x00]);
        Assert.Equal(1, SFSReader.Read(atGuard.ToArray()).Count);
    }
}
