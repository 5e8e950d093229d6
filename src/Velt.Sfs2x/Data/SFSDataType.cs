namespace Velt.Sfs2x.Data;

/// <summary>The type byte that precedes every typed value on the wire.</summary>
public enum SFSDataType : byte
{
    Null = 0,
    Bool = 1,
    Byte = 2,
    Short = 3,
    Int = 4,
    Long = 5,
    Float = 6,
    Double = 7,
    UtfString = 8,
    BoolArray = 9,
    ByteArray = 10,
    ShortArray = 11,
    IntArray = 12,
    LongArray = 13,
    FloatArray = 14,
    DoubleArray = 15,
    UtfStringArray = 16,
    SFSArray = 17,
    SFSObject = 18,
    // 19 is a library-side tag for class instances and never travels as a type byte.
    Text = 20,
}
