/*
 * Keeps wire data as spaced hex text beside the objects it stands for, so that encoding and
 * decoding can be checked against fixed bytes. Objects pairs a builder with its text, and Packets
 * maps a name to the text of a whole packet. Both stay text until Hex turns them into a new byte
 * array, so a test that alters its bytes leaves the tables as they were. ObjectNames gives
 * theories the names alone, and the name then serves to find the entry in Objects.
 */
using Velt.Sfs2x.Data;

namespace Velt.Sfs2x.Tests;

/// <summary>The protocol sheet's test vectors: bytes produced by a peer, and the objects they hold.</summary>
internal static class Vectors
{
    /// <summary>
    /// Drops whatever is not a hex digit before converting, so the spaces are free layout: "12 00
    /// 01" becomes "120001" and then three bytes. The digits that remain must be even in number, or
    /// Convert.FromHexString throws a FormatException. A stray letter from a to f counts as a digit
    /// and shifts all that follows.
    /// </summary>
    public static byte[] Hex(string text) => Convert.FromHexString(string.Concat(text.Where(char.IsAsciiHexDigit)));

    /// <summary>
    /// Build is a function so that each call makes a new object and no test sees another's changes.
    /// The Put calls stand in the same order as the keys in the bytes, as "ba", "sa", "bo" do in
    /// V9; keep the two in step when adding an entry. The "hé" of V2 and V7 is two characters but
    /// three UTF-8 bytes, which tells a length in bytes from one in characters.
    /// </summary>
    public static readonly (string Name, Func<SFSObject> Build, string Bytes)[] Objects =
    [
        ("V1", () => new SFSObject().PutInt("a", 1), "12 00 01 00 01 61 04 00 00 00 01"),
        ("V2", () => new SFSObject().PutUtfString("s", "hé"), "12 00 01 00 01 73 08 00 03 68 C3 A9"),
        ("V3", () => new SFSObject().PutLong("l", 1L << 40), "12 00 01 00 01 6C 05 00 00 01 00 00 00 00 00"),
        ("V4", () => new SFSObject().PutLong("n", -2), "12 00 01 00 01 6E 05 FF FF FF FF FF FF FF FE"),
        ("V5", () => new SFSObject().PutSFSObject("o", new SFSObject().PutBool("b", true).PutNull("z")),
            "12 00 01 00 01 6F 12 00 02 00 01 62 01 01 00 01 7A 00"),
        ("V6", () => new SFSObject().PutSFSArray("r", new SFSArray().AddByte(7).AddShort(-2).AddUtfString("x").AddDouble(1.5).AddSFSObject(new SFSObject()).AddNull()),
            "12 00 01 00 01 72 11 00 06 02 07 03 FF FE 08 00 01 78 07 3F F8 00 00 00 00 00 00 12 00 00 00"),
        ("V7", () => new SFSObject().PutText("t", "hé"), "12 00 01 00 01 74 14 00 00 00 03 68 C3 A9"),
        ("V8", () => new SFSObject().PutFloat("f", 0.5f).PutIntArray("ia", [1, -1]),
            "12 00 02 00 01 66 06 3F 00 00 00 00 02 69 61 0C 00 02 00 00 00 01 FF FF FF FF"),
        ("V9", () => new SFSObject().PutByteArray("ba", [1, 2, 255]).PutUtfStringArray("sa", ["a", "bc"]).PutBoolArray("bo", [true, false]),
            "12 00 03 00 02 62 61 0A 00 00 00 03 01 02 FF 00 02 73 61 10 00 02 00 01 61 00 02 62 63 00 02 62 6F 09 00 02 01 00"),
        ("V10", () => new SFSObject().PutShortArray("sh", [1, -1]).PutLongArray("la", [1, -1]).PutFloatArray("fa", [1.5f]).PutDoubleArray("da", [-0.25]),
            "12 00 04 00 02 73 68 0B 00 02 00 01 FF FF 00 02 6C 61 0D 00 02 00 00 00 00 00 00 00 01 FF FF FF FF FF FF FF FF 00 02 66 61 0E 00 01 3F C0 00 00 00 02 64 61 0F 00 01 BF D0 00 00 00 00 00 00"),
        ("V11", () => new SFSObject(), "12 00 00"),
    ];

    /// <summary>
    /// Gives theories plain strings, which xUnit can serialise and list as separate cases, unlike
    /// the delegates in Objects. Names must stay unique there, or a lookup by name can't tell two
    /// entries apart.
    /// </summary>
    public static TheoryData<string> ObjectNames() => new(Objects.Select(v => v.Name));

    /// <summary>Complete packets; the P9 body is a peer's zlib stream.</summary>
    public static readonly Dictionary<string, string> Packets = new()
    {
        ["P1"] = "80 00 32 12 00 03 00 01 63 02 00 00 01 61 03 00 00 00 01 70 12 00 02 00 03 61 70 69 08 00 05 31 2E 38 2E 36 00 02 63 6C 08 00 0A 4A 61 76 61 53 63 72 69 70 74",
        ["P2"] = "80 00 33 12 00 03 00 01 63 02 00 00 01 61 03 00 00 00 01 70 12 00 03 00 02 74 6B 08 00 06 61 62 63 31 32 33 00 02 63 74 04 00 00 04 00 00 02 6D 73 04 00 01 86 A0",
        ["P4"] = "80 00 29 12 00 03 00 01 63 02 00 00 01 61 03 00 01 00 01 70 12 00 02 00 02 65 63 03 00 03 00 02 65 70 10 00 01 00 05 61 6C 69 63 65",
        ["P5"] = "80 00 5E 12 00 03 00 01 63 02 00 00 01 61 03 00 01 00 01 70 12 00 07 00 02 69 64 04 00 00 00 07 00 02 75 6E 08 00 05 61 6C 69 63 65 00 02 70 69 03 00 00 00 02 72 73 03 00 00 00 02 7A 6E 08 00 08 54 65 73 74 5A 6F 6E 65 00 02 72 6C 11 00 00 00 01 70 12 00 01 00 05 68 65 6C 6C 6F 08 00 01 77",
        ["P6"] = "80 00 34 12 00 03 00 01 63 02 01 00 01 61 03 00 0D 00 01 70 12 00 03 00 01 63 08 00 04 65 63 68 6F 00 01 72 04 FF FF FF FF 00 01 70 12 00 01 00 01 76 04 00 00 00 2A",
        ["P7"] = "80 00 2C 12 00 03 00 01 63 02 01 00 01 61 03 00 0D 00 01 70 12 00 02 00 01 63 08 00 04 65 63 68 6F 00 01 70 12 00 01 00 01 76 04 00 00 00 2A",
        ["P8"] = "88 00 00 00 2C 12 00 03 00 01 63 02 01 00 01 61 03 00 0D 00 01 70 12 00 02 00 01 63 08 00 04 65 63 68 6F 00 01 70 12 00 01 00 01 76 04 00 00 00 2A",
        ["P9"] = "A0 00 42 78 9C ED CA 41 0E 40 60 0C 44 E1 19 AD A4 1B 1B 47 72 13 2C 59 08 71 DB FF 2E DA 70 0B 99 6F F9 F2 46 18 B8 76 04 67 C3 00 1E 5F 08 F8 72 EF 1B 78 FA 53 DE 5E CF 15 7D 9B 44 44 E4 77 12 B9 72 8C AE",
        ["P10"] = "80 00 14 12 00 03 00 01 63 02 00 00 01 61 03 00 02 00 01 70 12 00 00",
        ["P11"] = "80 00 23 12 00 03 00 01 63 02 00 00 01 61 03 00 02 00 01 70 12 00 01 00 02 7A 6E 08 00 08 54 65 73 74 5A 6F 6E 65",
        ["P13"] = "80 00 14 12 00 03 00 01 63 02 00 00 01 61 03 00 1D 00 01 70 12 00 00",
        ["P14"] = "80 00 1A 12 00 03 00 01 63 02 00 00 01 61 03 03 ED 00 01 70 12 00 01 00 02 64 72 02 01",
    };
}
