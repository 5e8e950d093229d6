/*
 * Writes objects and reads them back, checking that content, types and key order survive. The
 * theory runs the edge values of the types through SFSWriter and SFSReader, compares the dumps and
 * then encodes the result again to compare the bytes. The two facts cover what that comparison
 * leaves out: how single values read through their getters, and what a repeated key does.
 */
using Velt.Sfs2x.Data;

namespace Velt.Sfs2x.Tests;

public sealed class RoundTripTests
{
    /// <summary>
    /// Wraps the leaf from the inside out, alternating arrays and objects. Nested(2) gives {o: {a:
    /// [{leaf: 2}]}}, and Nested(40) has 41 objects and 20 arrays along one path, which must stay
    /// within the reader's depth limit.
    /// </summary>
    private static SFSObject Nested(int levels)
    {
        var inner = new SFSObject().PutInt("leaf", levels);
        for (var i = 0; i < levels; i++)
            inner = i % 2 == 0
                ? new SFSObject().PutSFSArray("a", new SFSArray().AddSFSObject(inner))
                : new SFSObject().PutSFSObject("o", inner);
        return inner;
    }

    /// <summary>
    /// Limits are counted in bytes, not characters: 40,000 "é" take 80,000 bytes in UTF-8, beyond
    /// what a 16-bit length can hold. The value 1L &lt;&lt; 40 would be lost if a long passed
    /// through 32 bits.
    /// </summary>
    public static TheoryData<string, SFSObject> Cases() => new()
    {
        { "null and bools", new SFSObject().PutNull("n").PutBool("t", true).PutBool("f", false) },
        { "byte range", new SFSObject().PutByte("lo", 0).PutByte("hi", 255) },
        { "short range", new SFSObject().PutShort("lo", short.MinValue).PutShort("hi", short.MaxValue) },
        { "int range", new SFSObject().PutInt("lo", int.MinValue).PutInt("hi", int.MaxValue) },
        { "long range", new SFSObject().PutLong("lo", long.MinValue).PutLong("hi", long.MaxValue).PutLong("mid", 1L << 40) },
        { "floats", new SFSObject().PutFloat("half", 0.5f).PutFloat("inexact", 1.9f) },
        { "doubles", new SFSObject().PutDouble("negzero", -0.0).PutDouble("pi", Math.PI) },
        { "strings", new SFSObject().PutUtfString("empty", "").PutUtfString("wide", "é✓😀") },
        { "utf_string at its limit", new SFSObject().PutUtfString("s", new string('a', 32767)) },
        { "text over 64 KB", new SFSObject().PutText("t", new string('é', 40000)) },
        { "empty typed arrays", new SFSObject().PutBoolArray("a", []).PutByteArray("b", []).PutShortArray("c", []).PutIntArray("d", [])
            .PutLongArray("e", []).PutFloatArray("f", []).PutDoubleArray("g", []).PutUtfStringArray("h", []) },
        { "typed arrays", new SFSObject().PutBoolArray("a", [true]).PutByteArray("b", [0, 255]).PutShortArray("c", [short.MinValue])
            .PutIntArray("d", [int.MaxValue]).PutLongArray("e", [long.MinValue]).PutFloatArray("f", [1.9f]).PutDoubleArray("g", [-0.0]).PutUtfStringArray("h", ["", "😀"]) },
        { "keys of 0 and 255 bytes", new SFSObject().PutInt("", 1).PutInt(new string('k', 255), 2) },
        { "deep nesting", Nested(40) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryTypeSurvivesTheWire(string name, SFSObject value)
    {
        var bytes = SFSWriter.Write(value);
        var decoded = SFSReader.Read(bytes);
        Assert.True(value.ToString() == decoded.ToString(), name);
        // Comparing bytes does not depend on how values print, so it also catches differences that
        // the dump would hide.
        Assert.Equal(bytes, SFSWriter.Write(decoded));
    }

    [Fact]
    public void SingleValuesWidenOnlyWhenRead()
    {
        var decoded = SFSReader.Read(SFSWriter.Write(new SFSObject().PutFloat("f", 1.9f).PutDouble("z", -0.0)));
        Assert.Equal(1.9f, decoded.GetFloat("f"));
        // 1.9f widened to double is about 1.89999998, so a decoder that rounded it to a neat 1.9
        // would fail.
        Assert.NotEqual(1.9, (double)decoded.GetFloat("f"));
        // -0.0 equals 0.0 in a comparison, so the sign is tested directly.
        Assert.True(double.IsNegative(decoded.GetDouble("z")));
    }

    [Fact]
    public void RepeatedKeyKeepsTheLastValueInTheFirstPlace()
    {
        // {a: 1, b: 2, a: 3}
        var decoded = SFSReader.Read(Vectors.Hex("12 00 03 00 01 61 04 00 00 00 01 00 01 62 04 00 00 00 02 00 01 61 04 00 00 00 03"));
        // The third entry overwrites the value of "a" without moving the key behind "b".
        Assert.Equal(["a", "b"], decoded.Keys);
        Assert.Equal(3, decoded.GetInt("a"));
    }
}
