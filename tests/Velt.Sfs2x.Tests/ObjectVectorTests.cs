/*
 * Compares the encoder and decoder with fixed byte vectors and pins the text that an object's dump
 * produces.
 */
using Velt.Sfs2x.Data;

namespace Velt.Sfs2x.Tests;

public sealed class ObjectVectorTests
{
    [Theory]
    [MemberData(nameof(Vectors.ObjectNames), MemberType = typeof(Vectors))]
    public void EncodesAndDecodesThePeersBytesExactly(string name)
    {
        // Single throws if a name is missing or repeated, so vector names must stay unique.
        var (_, build, hex) = Vectors.Objects.Single(v => v.Name == name);
        var bytes = Vectors.Hex(hex);
        Assert.Equal(bytes, SFSWriter.Write(build()));
        var decoded = SFSReader.Read(bytes);
        // The dump compares the decoded content, and re-encoding then proves that nothing needed
        // for the exact bytes was lost.
        Assert.Equal(build().ToString(), decoded.ToString());
        Assert.Equal(bytes, SFSWriter.Write(decoded));
    }

    [Fact]
    public void DecodedValuesKeepTheirWireTypes()
    {
        // Numbers must keep the type byte they arrived with: a decoder that widened the short -2
        // to an int would fail here, although the value is equal.
        var array = SFSReader.Read(Vectors.Hex(Vectors.Objects.Single(v => v.Name == "V6").Bytes)).GetSFSArray("r");
        Assert.Equal(
            [SFSDataType.Byte, SFSDataType.Short, SFSDataType.UtfString, SFSDataType.Double, SFSDataType.SFSObject, SFSDataType.Null],
            array.Items.Select(item => item.Type));
        Assert.Equal((short)-2, array[1].Data);
        var text = SFSReader.Read(Vectors.Hex(Vectors.Objects.Single(v => v.Name == "V7").Bytes));
        Assert.Equal(SFSDataType.Text, text["t"].Type);
        Assert.Equal("hé", text.GetUtfString("t"));
    }

    [Fact]
    public void DumpShowsTypesKeysAndNesting()
    {
        // Entries print in insertion order, array items print their index in place of a key, and
        // typed arrays print as a bare comma-separated list.
        var value = new SFSObject()
            .PutInt("v", 42)
            .PutSFSObject("o", new SFSObject().PutBool("b", true))
            .PutSFSArray("r", new SFSArray().AddUtfString("x"))
            .PutIntArray("ia", [1, -1])
            .PutDouble("d", 1.5);
        Assert.Equal("{(int) v: 42; (sfs_object) o: {(bool) b: true;}; (sfs_array) r: [(utf_string) 0: x;]; (int_array) ia: 1,-1; (double) d: 1.5;}", value.ToString());
    }
}
