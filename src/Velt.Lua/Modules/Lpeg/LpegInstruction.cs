namespace Velt.Lua.Modules.Lpeg;

internal enum LpegOp : byte
{
    End,
    Any,
    Char,
    Set,
    Span,
    UtfRange,
    Behind,
    Choice,
    Jump,
    Call,
    Return,
    Commit,
    PartialCommit,
    BackCommit,
    FailTwice,
    Fail,
    OpenCapture,
    CloseCapture,
    FullCapture,
    CloseMatchTime,
}

/// <summary>
/// One instruction of a compiled pattern. <see cref="Arg"/> is the byte, the count, the jump target or the
/// length of a full capture; captures carry their kind, value key and extra number.
/// </summary>
internal struct LpegInstruction
{
    public LpegOp Op;
    public LpegCaptureKind Kind;
    public int Arg;
    public int Aux;
    public long Key;
    public LpegCharset? Set;
}
